using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace TeskSensorApp.Testing;

/// <summary>A Mosquitto broker of our own (Debian package mosquitto) on a free port of the loopback,
/// for one test: optionally with a password file (anonymous clients refused) or with TLS under a
/// private CA. <see cref="Stop"/> and <see cref="Start"/> restart it on the same port.</summary>
public sealed class MosquittoBroker : IDisposable
{
    public const string Executable = "/usr/sbin/mosquitto";

    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(10);

    private readonly string _folder;
    private readonly string _config;
    private Process? _process;

    private MosquittoBroker(string folder, int port, bool tls)
    {
        _folder = folder;
        Port = port;
        UsesTls = tls;
        _config = Path.Combine(folder, "mosquitto.conf");
    }

    public int Port { get; }

    public bool UsesTls { get; }

    /// <summary>The private CA's certificate (PEM), when the broker speaks TLS.</summary>
    public string CaFile => Path.Combine(_folder, "ca.crt");

    public string Uri => $"{(UsesTls ? "mqtts" : "mqtt")}://{(UsesTls ? "localhost" : "127.0.0.1")}:{Port}";

    public bool IsRunning => _process is { HasExited: false };

    /// <param name="users">User names and passwords; none: anonymous clients are welcome.</param>
    /// <param name="tls">TLS only, with a server certificate for localhost signed by a private CA.</param>
    public static MosquittoBroker Start(IReadOnlyDictionary<string, string>? users = null, bool tls = false)
    {
        if (!File.Exists(Executable))
            throw new InvalidOperationException("mosquitto is not installed (Debian package mosquitto; scripts/test.sh installs it)");
        var folder = Directory.CreateTempSubdirectory("tesk-mosquitto-").FullName;
        var broker = new MosquittoBroker(folder, FreePort(), tls);
        var lines = new List<string>
        {
            $"listener {broker.Port} 127.0.0.1",
            "persistence false",
            // Standard error is not buffered: the "running" line arrives when it is written.
            "log_dest stderr",
            "log_type error",
            "log_type warning",
            "log_type notice",
            "log_type information",
            // As root the broker would switch to the user "mosquitto", who cannot read our files.
            $"user {Environment.UserName}",
        };
        if (users is { Count: > 0 })
        {
            var passwords = Path.Combine(folder, "passwords");
            foreach (var (user, password) in users)
                RunPasswd(File.Exists(passwords) ? ["-b", passwords, user, password] : ["-c", "-b", passwords, user, password]);
            lines.Add("allow_anonymous false");
            lines.Add($"password_file {passwords}");
        }
        else
        {
            lines.Add("allow_anonymous true");
        }
        if (tls)
        {
            broker.WriteCertificates();
            lines.Add($"cafile {broker.CaFile}");
            lines.Add($"certfile {Path.Combine(folder, "server.crt")}");
            lines.Add($"keyfile {Path.Combine(folder, "server.key")}");
        }
        File.WriteAllLines(broker._config, lines);
        broker.Start();
        return broker;
    }

    /// <summary>Starts the broker (again) on its port; returns once it accepts connections.</summary>
    public void Start()
    {
        if (IsRunning)
            return;
        var start = new ProcessStartInfo(Executable, ["-c", _config])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var process = Process.Start(start) ?? throw new InvalidOperationException("mosquitto did not start");
        var running = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var log = new List<string>();
        void Collect(object sender, DataReceivedEventArgs e)
        {
            if (e.Data is null)
                return;
            lock (log)
                log.Add(e.Data);
            if (e.Data.Contains(" running", StringComparison.Ordinal))
                running.TrySetResult();
        }
        process.OutputDataReceived += Collect;
        process.ErrorDataReceived += Collect;
        process.Exited += (_, _) => running.TrySetException(new InvalidOperationException("mosquitto ended: " + string.Join(" | ", log)));
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _process = process;
        if (!running.Task.Wait(StartTimeout))
        {
            Stop();
            throw new TimeoutException("mosquitto did not say it is running: " + string.Join(" | ", log));
        }
    }

    /// <summary>Ends the broker at once, as a crash or a power cut would (no goodbye to clients).</summary>
    public void Stop()
    {
        if (_process is not { } process)
            return;
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }
        process.Dispose();
        _process = null;
    }

    public void Dispose()
    {
        Stop();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind harms nobody.
        }
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static void RunPasswd(string[] arguments)
    {
        using var passwd = Process.Start(new ProcessStartInfo("mosquitto_passwd", arguments) { RedirectStandardError = true, UseShellExecute = false })
            ?? throw new InvalidOperationException("mosquitto_passwd did not start");
        var error = passwd.StandardError.ReadToEnd();
        passwd.WaitForExit();
        if (passwd.ExitCode != 0)
            throw new InvalidOperationException("mosquitto_passwd failed: " + error);
    }

    /// <summary>A CA and a server certificate for localhost (and 127.0.0.1) that it signed.</summary>
    private void WriteCertificates()
    {
        using var caKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var caRequest = new CertificateRequest("CN=TESK test CA", caKey, HashAlgorithmName.SHA256);
        caRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        caRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        var now = DateTimeOffset.UtcNow;
        using var ca = caRequest.CreateSelfSigned(now.AddDays(-1), now.AddDays(30));

        using var serverKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var serverRequest = new CertificateRequest("CN=localhost", serverKey, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        serverRequest.CertificateExtensions.Add(names.Build());
        serverRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        serverRequest.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var server = serverRequest.Create(ca, now.AddDays(-1), now.AddDays(30), [1, 2, 3, 4]);

        File.WriteAllText(CaFile, ca.ExportCertificatePem());
        File.WriteAllText(Path.Combine(_folder, "server.crt"), server.ExportCertificatePem());
        File.WriteAllText(Path.Combine(_folder, "server.key"), serverKey.ExportPkcs8PrivateKeyPem());
    }
}
