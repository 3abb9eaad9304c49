using System.Diagnostics;

namespace TeskSensorApp.Testing;

/// <summary>A dbus-daemon of our own with the configuration beside this assembly, for one test;
/// disposing it ends the daemon, which is what a dead system bus looks like to a client.</summary>
public sealed class PrivateBus : IDisposable
{
    /// <summary>How long a probe of a private bus may take: the daemons live on a test machine
    /// that may be kept busy, where the start-up's few seconds are not enough.</summary>
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(30);

    public const string ConfigFile = "private-bus.conf";

    private readonly Process _daemon;
    private readonly string? _policyFile;

    private PrivateBus(Process daemon, string address, string? policyFile)
    {
        _daemon = daemon;
        Address = address;
        _policyFile = policyFile;
    }

    /// <summary>The bus address to hand to clients (as DBUS_SYSTEM_BUS_ADDRESS would).</summary>
    public string Address { get; }

    /// <summary>A bus whose policy denies every call of these methods (as
    /// "org.freedesktop.DBus.ObjectManager.GetManagedObjects") to org.bluez, as a system bus does
    /// for a user it does not let use Bluetooth.</summary>
    public static PrivateBus Denying(params string[] methods)
    {
        var config = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, ConfigFile));
        var denials = string.Concat(methods.Select(m =>
            $"<deny send_destination=\"org.bluez\" send_interface=\"{m[..m.LastIndexOf('.')]}\" send_member=\"{m[(m.LastIndexOf('.') + 1)..]}\"/>"));
        var policyFile = Path.Combine(Path.GetTempPath(), $"private-bus-{Guid.NewGuid():N}.conf");
        File.WriteAllText(policyFile, config.Replace("</policy>", denials + "</policy>", StringComparison.Ordinal));
        return Start(policyFile: policyFile);
    }

    public static PrivateBus Start(TimeSpan? timeout = null) => Start(timeout, null);

    private static PrivateBus Start(TimeSpan? timeout = null, string? policyFile = null)
    {
        var config = policyFile ?? Path.Combine(AppContext.BaseDirectory, ConfigFile);
        var start = new ProcessStartInfo("dbus-daemon", ["--config-file=" + config, "--nofork", "--nopidfile", "--print-address"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        Process daemon;
        try
        {
            daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException("dbus-daemon is not installed (Debian package dbus-daemon): " + ex.Message, ex);
        }
        var line = daemon.StandardOutput.ReadLineAsync();
        if (!line.Wait(timeout ?? TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result))
        {
            daemon.Kill();
            daemon.Dispose();
            throw new InvalidOperationException("dbus-daemon printed no address");
        }
        return new PrivateBus(daemon, line.Result.Trim(), policyFile);
    }

    public void Dispose()
    {
        try
        {
            if (!_daemon.HasExited)
            {
                _daemon.Kill();
                _daemon.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _daemon.Dispose();
        if (_policyFile is not null)
            File.Delete(_policyFile);
    }
}
