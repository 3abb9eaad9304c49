using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using MQTTnet;
using MQTTnet.Protocol;

namespace TeskSensorApp.Gateway;

/// <summary>The gateway's side of the broker. The frame loop hands it what the device says
/// (<see cref="DeviceOnline"/>, <see cref="PublishState"/>, <see cref="DeviceOffline"/>); its own
/// task keeps the connection (backing off while the broker is away) and sends everything with
/// QoS 1, the availability and discovery configs retained, and the broker's last will set to
/// "offline". While the broker is away the states wait in a bounded queue: the oldest are dropped
/// and counted.</summary>
public sealed class MqttGatewayPublisher : IGatewaySink, IAsyncDisposable
{
    public const int DefaultQueueCapacity = 1000;

    private static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan LastRetry = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan OperationTimeout = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(15);

    private readonly BrokerSettings _broker;
    private readonly GatewayTopics _topics;
    private readonly Action<string> _report;
    private readonly int _capacity;
    private readonly IMqttClient _client;
    private readonly MqttClientOptions _options;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();

    // Guarded by _gate: what the broker should hold, and the states still to send.
    private readonly Queue<string> _states = new();
    private List<RetainedMessage> _discovery = new();
    private string _availability = GatewayTopics.Offline;
    // Each change still to send, in order: a short outage is told, not folded into the state after it.
    private readonly Queue<string> _availabilityChanges = new();
    private long _dropped;

    // The publisher's own: the drops already reported.
    private long _reportedDrops;

    private Task? _run;
    private string? _refusal;

    /// <param name="report">Gets one line per broker event (up, down), on the publisher's thread.</param>
    public MqttGatewayPublisher(BrokerSettings broker, GatewayTopics topics, Action<string> report, int queueCapacity = DefaultQueueCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(queueCapacity, 1);
        _broker = broker;
        _topics = topics;
        _report = report;
        _capacity = queueCapacity;
        _client = new MqttClientFactory().CreateMqttClient();
        _client.DisconnectedAsync += _ =>
        {
            _wake.Release();
            return Task.CompletedTask;
        };
        _options = BuildOptions(broker, topics);
    }

    /// <summary>Set when the broker refused the login: retrying cannot help, the gateway stops.</summary>
    public string? Refusal
    {
        get => Volatile.Read(ref _refusal);
        private set => Volatile.Write(ref _refusal, value);
    }

    /// <summary>States waiting for the broker.</summary>
    public int QueuedStates
    {
        get
        {
            lock (_gate)
                return _states.Count;
        }
    }

    /// <summary>States dropped from the full queue since the start.</summary>
    public long DroppedStates => Interlocked.Read(ref _dropped);

    public void Start() => _run ??= Task.Run(RunAsync);

    /// <summary>The device streams: its discovery configs and "online" go (again) to the broker.</summary>
    public void DeviceOnline(List<RetainedMessage> discovery)
    {
        lock (_gate)
        {
            _discovery = discovery;
            _availability = GatewayTopics.Online;
            _availabilityChanges.Enqueue(GatewayTopics.Online);
        }
        _wake.Release();
    }

    public void DeviceOffline()
    {
        lock (_gate)
        {
            if (_availability == GatewayTopics.Offline)
                return;
            _availability = GatewayTopics.Offline;
            _availabilityChanges.Enqueue(GatewayTopics.Offline);
        }
        _wake.Release();
    }

    public void PublishState(string payload)
    {
        lock (_gate)
        {
            _states.Enqueue(payload);
            if (_states.Count > _capacity)
            {
                _states.Dequeue();
                _dropped++;
            }
        }
        _wake.Release();
    }

    /// <summary>Ends the connection loop; a connected broker gets "offline" (retained) and a
    /// clean disconnect, so the last will is not sent as well.</summary>
    public async Task StopAsync()
    {
        _stop.Cancel();
        if (_run is not null)
            await _run.ConfigureAwait(false);
        if (!_client.IsConnected)
            return;
        try
        {
            using var timeout = new CancellationTokenSource(OperationTimeout);
            await PublishAsync(_topics.Availability, GatewayTopics.Offline, retain: true, timeout.Token).ConfigureAwait(false);
            await _client.DisconnectAsync(new MqttClientDisconnectOptionsBuilder().WithReason(MqttClientDisconnectOptionsReason.NormalDisconnection).Build(), timeout.Token)
                .ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The broker went away as we left: its last will says "offline" for us.
            _report($"Broker down at exit: {ex.Message}");
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        _client.Dispose();
        _stop.Dispose();
        _wake.Dispose();
    }

    private async Task RunAsync()
    {
        var retry = FirstRetry;
        string? lastFailure = null;
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                MqttClientConnectResult result;
                using (var connecting = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
                {
                    connecting.CancelAfter(OperationTimeout);
                    result = await _client.ConnectAsync(_options, connecting.Token).ConfigureAwait(false);
                }
                if (IsRefusedLogin(result.ResultCode))
                {
                    Refusal = $"The broker {_broker} refused the login ({result.ResultCode}): check --mqtt-user and the password.";
                    return;
                }
                if (result.ResultCode != MqttClientConnectResultCode.Success)
                    throw new IOException($"the broker refused the connection: {result.ResultCode} {result.ReasonString}");
                retry = FirstRetry;
                lastFailure = null;
                _report($"Broker up: {_broker.Address}");
                await SendWhileConnectedAsync().ConfigureAwait(false);
                if (_stop.IsCancellationRequested)
                    return;
                _report($"Broker down: {_broker.Address}: the connection ended; trying again in {Seconds(retry)}");
            }
            catch (Exception ex) when (!_stop.IsCancellationRequested && ex is not OutOfMemoryException)
            {
                var failure = Reason(ex);
                // One line per outage, not one per attempt.
                if (failure != lastFailure)
                    _report($"Broker down: {_broker.Address}: {failure}; trying again, at first in {Seconds(retry)}");
                lastFailure = failure;
            }
            catch (OperationCanceledException)
            {
                return;
            }
            try
            {
                await Task.Delay(retry, _stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, LastRetry.Ticks));
        }
    }

    /// <summary>Sends the retained messages on every new connection and each change of
    /// availability in order, then the queued states in order; a state leaves the queue only once
    /// the broker has acknowledged it.</summary>
    private async Task SendWhileConnectedAsync()
    {
        // A new connection gets what holds now; the changes before it are no news to the broker.
        var current = true;
        while (_client.IsConnected && !_stop.IsCancellationRequested)
        {
            List<RetainedMessage> discovery;
            string? availability;
            lock (_gate)
            {
                discovery = _discovery;
                if (current)
                {
                    _availabilityChanges.Clear();
                    availability = _availability;
                }
                else
                    _availabilityChanges.TryDequeue(out availability);
            }
            current = false;
            if (availability is not null)
            {
                using var timeout = new CancellationTokenSource(OperationTimeout);
                if (availability == GatewayTopics.Online)
                    foreach (var config in discovery)
                        await PublishAsync(config.Topic, config.Payload, retain: true, timeout.Token).ConfigureAwait(false);
                await PublishAsync(_topics.Availability, availability, retain: true, timeout.Token).ConfigureAwait(false);
                continue;
            }

            var dropped = Interlocked.Read(ref _dropped);
            if (dropped != _reportedDrops)
            {
                _report($"Queue full while the broker was away: {dropped - _reportedDrops} oldest states dropped");
                _reportedDrops = dropped;
            }

            if (TryPeekState(out var state))
            {
                using var timeout = new CancellationTokenSource(OperationTimeout);
                await PublishAsync(_topics.State, state, retain: false, timeout.Token).ConfigureAwait(false);
                lock (_gate)
                {
                    // Unless the full queue dropped it meanwhile, the head is still the state just sent.
                    if (_states.TryPeek(out var head) && ReferenceEquals(head, state))
                        _states.Dequeue();
                }
                continue;
            }
            try
            {
                await _wake.WaitAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private bool TryPeekState(out string state)
    {
        lock (_gate)
            return _states.TryPeek(out state!);
    }

    private async Task PublishAsync(string topic, string payload, bool retain, CancellationToken token)
    {
        var message = new MqttApplicationMessageBuilder()
            .WithTopic(topic)
            .WithPayload(payload)
            .WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce)
            .WithRetainFlag(retain)
            .Build();
        var result = await _client.PublishAsync(message, token).ConfigureAwait(false);
        if (!result.IsSuccess)
            throw new IOException($"The broker did not take {topic}: {result.ReasonCode} {result.ReasonString}");
    }

    private static MqttClientOptions BuildOptions(BrokerSettings broker, GatewayTopics topics)
    {
        var builder = new MqttClientOptionsBuilder()
            .WithTcpServer(broker.Host, broker.Port)
            .WithClientId("tesk-sensor-gateway-" + topics.Device)
            .WithCleanSession()
            .WithKeepAlivePeriod(KeepAlive)
            .WithTimeout(OperationTimeout)
            .WithWillTopic(topics.Availability)
            .WithWillPayload(GatewayTopics.Offline)
            .WithWillRetain()
            .WithWillQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce);
        if (broker.User is not null)
            builder.WithCredentials(broker.User, broker.Password ?? string.Empty);
        if (broker.UseTls)
        {
            builder.WithTlsOptions(tls =>
            {
                tls.UseTls().WithTargetHost(broker.Host);
                if (broker.CaFile is { } caFile)
                {
                    var authorities = LoadAuthorities(caFile);
                    tls.WithCertificateValidationHandler(args => IsSignedByPrivateCa(args.Certificate, args.SslPolicyErrors, authorities));
                }
            });
        }
        return builder.Build();
    }

    /// <summary>The certificates of a PEM (or DER) file: the private CA the broker's certificate
    /// must chain to. A file without one throws <see cref="InvalidDataException"/> or
    /// <see cref="CryptographicException"/>.</summary>
    internal static X509Certificate2Collection LoadAuthorities(string caFile)
    {
        var authorities = new X509Certificate2Collection();
        var text = File.ReadAllText(caFile);
        if (text.Contains("-----BEGIN", StringComparison.Ordinal))
            authorities.ImportFromPem(text);
        else
            authorities.Add(X509CertificateLoader.LoadCertificateFromFile(caFile));
        if (authorities.Count == 0)
            throw new InvalidDataException($"{caFile} holds no certificate");
        return authorities;
    }

    /// <summary>The broker's certificate must name the host and chain to one of the private CA's
    /// certificates only (not to the system's store).</summary>
    private static bool IsSignedByPrivateCa(X509Certificate? certificate, SslPolicyErrors errors, X509Certificate2Collection authorities)
    {
        if (certificate is null || (errors & (SslPolicyErrors.RemoteCertificateNotAvailable | SslPolicyErrors.RemoteCertificateNameMismatch)) != 0)
            return false;
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.AddRange(authorities);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (certificate is X509Certificate2 given)
            return chain.Build(given);
        using var loaded = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        return chain.Build(loaded);
    }

    private static bool IsRefusedLogin(MqttClientConnectResultCode code) =>
        code is MqttClientConnectResultCode.BadUserNameOrPassword or MqttClientConnectResultCode.NotAuthorized or MqttClientConnectResultCode.Banned;

    private static string Reason(Exception ex)
    {
        var innermost = ex;
        while (innermost.InnerException is { } inner)
            innermost = inner;
        return innermost == ex ? ex.Message : $"{ex.Message} ({innermost.Message})";
    }

    private static string Seconds(TimeSpan t) => $"{t.TotalSeconds:0} s";
}
