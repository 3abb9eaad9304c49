/*
 * Records what an MQTT broker delivers so that a test can wait for a particular message.
 * ConnectAsync builds the probe, connects and subscribes; from then on the client's callback
 * appends each message to a list and releases a semaphore. WaitForAsync scans that list and sleeps
 * on the semaphore between scans, so a message counts whether it came before or after the call.
 * The list is shared between the callback and the test, and is read and written under its own
 * lock.
 */
using System.Text;
using MQTTnet;
using MQTTnet.Protocol;

namespace TeskSensorApp.Testing;

/// <summary>One message a consumer received: its topic, text and retain flag, and when it arrived.</summary>
public sealed record ReceivedMessage(string Topic, string Payload, bool Retained, DateTime ReceivedUtc);

/// <summary>A consumer of the broker, as Home Assistant or Node-RED would be: it subscribes to
/// everything and keeps what arrives, in order, for a test to wait for.</summary>
public sealed class MqttProbe : IAsyncDisposable
{
    private static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(30);

    private readonly IMqttClient _client;
    private readonly List<ReceivedMessage> _messages = new();
    /// <summary>
    /// Only a wake-up signal, released once per message; the list decides what matched.
    /// </summary>
    private readonly SemaphoreSlim _arrived = new(0);

    private MqttProbe(IMqttClient client)
    {
        _client = client;
        _client.ApplicationMessageReceivedAsync += e =>
        {
            var message = e.ApplicationMessage;
            var received = new ReceivedMessage(message.Topic, Encoding.UTF8.GetString(message.Payload), message.Retain, DateTime.UtcNow);
            // Stored before the release below, so a woken waiter finds the message in the list.
            lock (_messages)
                _messages.Add(received);
            Arrived?.Invoke(received);
            _arrived.Release();
            return Task.CompletedTask;
        };
    }

    /// <summary>Called on the client's thread as each message arrives.</summary>
    public Action<ReceivedMessage>? Arrived { get; set; }

    public static async Task<MqttProbe> ConnectAsync(MosquittoBroker broker, string filter = "#", string? user = null, string? password = null)
    {
        var client = new MqttClientFactory().CreateMqttClient();
        // Created before connecting so that the handler is attached when retained messages arrive,
        // right after the subscription.
        var probe = new MqttProbe(client);
        // A random id per probe, because a broker drops an existing client when another connects
        // under the same id.
        var options = new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", broker.Port).WithClientId("probe-" + Guid.NewGuid().ToString("N")[..8]);
        if (broker.UsesTls)
            options.WithTcpServer("localhost", broker.Port).WithTlsOptions(tls => tls.UseTls().WithCertificateValidationHandler(_ => true));
        if (user is not null)
            options.WithCredentials(user, password);
        await client.ConnectAsync(options.Build()).WaitAsync(DefaultWait);
        await client.SubscribeAsync(new MqttClientSubscribeOptionsBuilder().WithTopicFilter(filter, MqttQualityOfServiceLevel.AtLeastOnce).Build()).WaitAsync(DefaultWait);
        return probe;
    }

    /// <summary>
    /// A copy taken under the lock; its Count can serve as a later wait's "from", to skip what has
    /// already arrived.
    /// </summary>
    public IReadOnlyList<ReceivedMessage> Messages
    {
        get
        {
            lock (_messages)
                return _messages.ToArray();
        }
    }

    /// <summary>The first message from index <paramref name="from"/> on that matches; waits for
    /// it to arrive, up to <paramref name="timeout"/>.</summary>
    public async Task<ReceivedMessage> WaitForAsync(Func<ReceivedMessage, bool> match, int from = 0, TimeSpan? timeout = null, string? what = null)
    {
        // One deadline for the whole wait: messages that do not match do not extend it.
        var deadline = DateTime.UtcNow + (timeout ?? DefaultWait);
        while (true)
        {
            lock (_messages)
            {
                for (var i = from; i < _messages.Count; i++)
                    if (match(_messages[i]))
                        return _messages[i];
            }
            var left = deadline - DateTime.UtcNow;
            // Permits from earlier messages may remain: with five unused, five waits return at
            // once and rescan before the sixth blocks.
            if (left <= TimeSpan.Zero || !await _arrived.WaitAsync(left))
                throw new TimeoutException($"No message {what ?? "that matches"} arrived; received: {string.Join(" | ", Messages.Select(m => m.Topic + " " + m.Payload).TakeLast(10))}");
        }
    }

    /// <summary>
    /// The topic is compared exactly, without wildcards; a null payload accepts any text.
    /// </summary>
    public Task<ReceivedMessage> WaitForAsync(string topic, string? payload = null, int from = 0, TimeSpan? timeout = null) =>
        WaitForAsync(m => m.Topic == topic && (payload is null || m.Payload == payload), from, timeout, $"on {topic}" + (payload is null ? string.Empty : $" saying {payload}"));

    public async ValueTask DisposeAsync()
    {
        if (_client.IsConnected)
            await _client.DisconnectAsync();
        _client.Dispose();
        _arrived.Dispose();
    }
}
