using Tmds.DBus.Protocol;

namespace TeskSensorApp.Plugins.BlueZ;

/// <summary>Whether the system bus has BlueZ with a powered adapter, asked once at start-up to
/// choose the radio; and the texts that say why not.</summary>
public static class BlueZProbe
{
    public const string NotOnBus = "BlueZ (org.bluez) is not on the system bus: is the bluetooth service running?";

    public static string BusUnreachable(string address, Exception ex) => $"Cannot reach the system bus at {address}: {ex.Message}";

    /// <summary>What the bus's policy refusing a call means for the user.</summary>
    public static string Denied(string detail) =>
        "The system bus does not let this user use Bluetooth (its policy denied the call; on most systems the user must be at the "
        + $"computer's own screen or in the group \"bluetooth\"): {detail}";

    /// <summary>The longest a start-up waits for the answer, unless the options say otherwise.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(3);

    /// <summary>Null when a powered adapter is there; otherwise why not, in words for the user.
    /// Returns within the options' probe time-out (or their call time-out when shorter), whatever the bus does.</summary>
    public static string? WhyUnavailable(BlueZOptions? options = null)
    {
        options ??= new BlueZOptions();
        options = options with { CallTimeout = options.CallTimeout < options.ProbeTimeout ? options.CallTimeout : options.ProbeTimeout };
        var probe = Task.Run(() => ProbeAsync(options));
        return probe.Wait(options.CallTimeout) ? probe.Result : BusUnreachable(options.BusAddress, new TimeoutException("no answer"));
    }

    private static async Task<string?> ProbeAsync(BlueZOptions options)
    {
        try
        {
            using var bus = await BlueZBus.ConnectAsync(options.BusAddress, options.CallTimeout);
            if (await bus.OwnerOfServiceAsync() is null)
                return NotOnBus;
            var objects = new BlueZObjects();
            foreach (var (path, interfaces) in await bus.GetManagedObjectsAsync())
                objects.Add(path, interfaces);
            return BlueZCommander.PoweredAdapter(objects, options.Adapter, out var problem) is null ? problem : null;
        }
        catch (DBusErrorReplyException ex)
        {
            // Typically the bus policy: the user may not talk to BlueZ.
            return ex.ErrorName == "org.freedesktop.DBus.Error.AccessDenied" ? Denied(ex.ErrorMessage) : $"{ex.ErrorName}: {ex.ErrorMessage}";
        }
        catch (Exception ex) when (ex is DBusConnectionException or TimeoutException or IOException or System.Net.Sockets.SocketException)
        {
            return BusUnreachable(options.BusAddress, ex);
        }
    }
}
