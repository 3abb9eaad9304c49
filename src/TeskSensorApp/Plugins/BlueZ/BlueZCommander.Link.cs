using Tmds.DBus.Protocol;

namespace TeskSensorApp.Plugins.BlueZ;

public sealed partial class BlueZCommander
{
    private const string InProgress = "org.bluez.Error.InProgress";
    private const string AlreadyConnected = "org.bluez.Error.AlreadyConnected";
    private const string UnknownObject = "org.freedesktop.DBus.Error.UnknownObject";

    // BlueZ's battery plugin takes the Battery Service over and shows it as Battery1 on the device.
    private const string BatteryService = "0000180f-0000-1000-8000-00805f9b34fb";
    private const string BatteryLevel = "00002a19-0000-1000-8000-00805f9b34fb";

    public void ConnectToPeripheral(string? deviceAddress) => Enqueue(async () =>
    {
        if (deviceAddress is null)
            return;
        await StopDiscoveryAsync();
        var bus = Bus();
        if (_links.ContainsKey(deviceAddress))
            return;
        var path = _objects.With(BlueZBus.Device).FirstOrDefault(d => d.Properties.String("Address") == deviceAddress && d.Properties.ObjectPath("Adapter") == _adapter).Path;
        if (path is null)
        {
            Send("Log", $"BlueZ: no device {deviceAddress} to connect to");
            return;
        }
        var link = _links[deviceAddress] = new BlueZLink(deviceAddress, path);
        // The queue goes on meanwhile: a connection can take seconds, and the app may give up on
        // it. Its reply comes back to the worker, like everything else.
        _ = ConnectAsync(bus, link);
    });

    public void DisconnectPeripheral(string? deviceAddress) => Enqueue(async () =>
    {
        if (deviceAddress is null || !_links.TryGetValue(deviceAddress, out var link))
            return;
        link.IsClosing = true;
        var bus = Bus();
        await Quietly(bus.SendAsync(bus.Call(link.DevicePath, BlueZBus.Device, "Disconnect")));
        if (IsCurrent(link))
            EndLink(link);
    });

    /// <summary>Forgets a device BlueZ knows (Adapter1.RemoveDevice): its cached services and
    /// advertisement go, and so does a link to it. The next discovery finds it afresh.</summary>
    public void ForgetDevice(string deviceAddress) => Enqueue(async () =>
    {
        var bus = Bus();
        var adapter = _adapter ?? throw new BlueZUnavailableException("Forget before initialize");
        if (DevicePath(deviceAddress) is not { } path)
        {
            Send("Log", $"BlueZ: no device {deviceAddress} to forget");
            return;
        }
        var writer = bus.Call(adapter, BlueZBus.Adapter, "RemoveDevice", "o");
        writer.WriteObjectPath(path);
        await bus.SendAsync(writer);
        if (LinkAt(path) is { } link)
            EndLink(link);
        Send("Log", $"BlueZ: forgot {deviceAddress}");
    });

    public void ReadCharacteristic(string? deviceAddress, string service, string characteristic) =>
        Enqueue(() => OnCharacteristicAsync(deviceAddress, service, characteristic, "DidFailToReadCharacteristic", async (bus, c) =>
        {
            if (c.IsBattery)
            {
                Send("DidReadCharacteristic", c.Uuid, Convert.ToBase64String(BatteryPercentage(c.Path)));
                return;
            }
            _reading.Add(c.Path);
            try
            {
                var value = await Retrying(() =>
                {
                    var writer = bus.Call(c.Path, BlueZBus.GattCharacteristic, "ReadValue", "a{sv}");
                    writer.WriteDictionaryEnd(writer.WriteDictionaryStart());
                    return bus.SendAsync(writer, static (m, _) => m.GetBodyReader().ReadArrayOfByte());
                });
                if (IsLinked(deviceAddress))
                    Send("DidReadCharacteristic", c.Uuid, Convert.ToBase64String(value));
            }
            finally
            {
                _reading.Remove(c.Path);
            }
        }));

    public void WriteCharacteristic(string? deviceAddress, string service, string characteristic, byte[] data, int length)
    {
        var bytes = (data ?? [])[..Math.Clamp(length, 0, data?.Length ?? 0)];
        Enqueue(() => OnCharacteristicAsync(deviceAddress, service, characteristic, "DidFailToWriteCharacteristic", async (bus, c) =>
        {
            if (c.IsBattery)
            {
                Send("DidFailToWriteCharacteristic", c.Uuid, "The battery level cannot be written");
                return;
            }
            await Retrying(() =>
            {
                var writer = bus.Call(c.Path, BlueZBus.GattCharacteristic, "WriteValue", "aya{sv}");
                writer.WriteArray(bytes);
                var options = writer.WriteDictionaryStart();
                writer.WriteDictionaryEntryStart();
                writer.WriteString("type");
                writer.WriteVariantString(c.WriteType);
                writer.WriteDictionaryEnd(options);
                return bus.SendAsync(writer, static (_, _) => true);
            });
            if (IsLinked(deviceAddress))
                Send("DidWriteCharacteristic", c.Uuid);
        }));
    }

    public void SubscribeCharacteristic(string? deviceAddress, string service, string characteristic) =>
        Enqueue(() => OnCharacteristicAsync(deviceAddress, service, characteristic, null, async (bus, c) =>
        {
            // Values count from the request on: the first may come before the reply does.
            if (_links.TryGetValue(deviceAddress!, out var link))
                _notifying[c.Path] = (link, c.Uuid);
            if (c.IsBattery)
                return;
            try
            {
                await Retrying(() => bus.SendAsync(bus.Call(c.Path, BlueZBus.GattCharacteristic, "StartNotify"), static (_, _) => true));
            }
            catch
            {
                _notifying.Remove(c.Path);
                throw;
            }
        }));

    public void UnSubscribeCharacteristic(string? deviceAddress, string service, string characteristic) =>
        Enqueue(() => OnCharacteristicAsync(deviceAddress, service, characteristic, null, async (bus, c) =>
        {
            _notifying.Remove(c.Path);
            if (!c.IsBattery)
                await Quietly(bus.SendAsync(bus.Call(c.Path, BlueZBus.GattCharacteristic, "StopNotify")));
        }));

    /// <summary>Connects, trying again (after the device shows disconnected) when the controller
    /// aborted the attempt, which BlueZ does now and then and which a second try usually
    /// overcomes; only the final outcome is reported. A connection that does not come about
    /// ends the link with "DisconnectedPeripheral", then says why.</summary>
    private async Task ConnectAsync(BlueZBus bus, BlueZLink link)
    {
        for (var attempt = 0; ; attempt++)
        {
            link.IsConnecting = true;
            try
            {
                await bus.SendAsync(bus.Call(link.DevicePath, BlueZBus.Device, "Connect"), _options.ConnectTimeout);
                link.IsConnecting = false;
                if (IsCurrent(link))
                    CheckReady(link);
                return;
            }
            catch (DBusErrorReplyException ex) when (ex.ErrorName == AlreadyConnected)
            {
                link.IsConnecting = false;
                if (IsCurrent(link))
                    CheckReady(link);
                return;
            }
            catch (DBusErrorReplyException ex) when (ex.ErrorName == InProgress)
            {
                // Someone's connection to the device is under way: its services resolving completes ours.
                link.IsConnecting = false;
                return;
            }
            catch (DBusErrorReplyException ex) when (IsAborted(ex) && attempt < _options.AbortedConnectRetries && IsCurrent(link) && !link.IsClosing)
            {
                Send("Log", $"BlueZ: connecting to {link.Address} was aborted ({ex.ErrorMessage}); trying again");
                await DisconnectedAsync(link);
                if (!IsCurrent(link) || link.IsClosing)
                    return;
            }
            catch (Exception ex)
            {
                link.IsConnecting = false;
                if (!IsCurrent(link) || link.IsClosing)
                    return;
                EndLink(link);
                // A half-made connection is not left behind.
                await Quietly(bus.SendAsync(bus.Call(link.DevicePath, BlueZBus.Device, "Disconnect")));
                Report(ex);
                return;
            }
        }
    }

    private static bool IsAborted(DBusErrorReplyException ex) =>
        ex.ErrorMessage.Contains("le-connection-abort-by-local", StringComparison.Ordinal)
        || ex.ErrorMessage.Contains("Software caused connection abort", StringComparison.Ordinal);

    /// <summary>Completes once the device no longer shows connected (at most a call time-out later).</summary>
    private async Task DisconnectedAsync(BlueZLink link)
    {
        if (!_objects.Get(link.DevicePath, BlueZBus.Device).Bool("Connected"))
            return;
        link.Disconnected = new TaskCompletionSource();
        try
        {
            await link.Disconnected.Task.WaitAsync(_options.CallTimeout);
        }
        catch (TimeoutException)
        {
            // Try anyway: BlueZ answers a connect to a connected device as done.
        }
        link.Disconnected = null;
    }

    /// <summary>Reports the connection once the device is connected and its services are
    /// resolved, in whichever order BlueZ says so; then every service and characteristic. A
    /// battery that BlueZ's battery plugin took over is reported as the Battery Service it is.</summary>
    private void CheckReady(BlueZLink link)
    {
        var device = _objects.Get(link.DevicePath, BlueZBus.Device);
        if (link.IsReady || link.IsClosing || !device.Bool("Connected") || !device.Bool("ServicesResolved"))
            return;
        link.SeenConnected = link.IsReady = true;
        link.Characteristics.Clear();
        Send("ConnectedPeripheral", link.Address);
        var services = new List<string>();
        foreach (var (servicePath, service) in _objects.With(BlueZBus.GattService, link.DevicePath))
        {
            var serviceUuid = (service.String("UUID") ?? "").ToLowerInvariant();
            services.Add(serviceUuid);
            Send("DiscoveredService", serviceUuid);
            foreach (var (path, characteristic) in _objects.With(BlueZBus.GattCharacteristic, servicePath))
            {
                var uuid = (characteristic.String("UUID") ?? "").ToLowerInvariant();
                link.Characteristics.Add(new BlueZCharacteristic(serviceUuid, uuid, path, characteristic.Strings("Flags")));
                Send("DiscoveredCharacteristic", uuid);
            }
        }
        if (!services.Contains(BatteryService) && _objects.Get(link.DevicePath, BlueZBus.Battery) is not null)
        {
            Send("DiscoveredService", BatteryService);
            link.Characteristics.Add(new BlueZCharacteristic(BatteryService, BatteryLevel, link.DevicePath, ["read", "notify"], IsBattery: true));
            Send("DiscoveredCharacteristic", BatteryLevel);
        }
    }

    /// <summary>The battery level as the 2a19 characteristic carries it: one byte of percent.</summary>
    private byte[] BatteryPercentage(string devicePath) =>
        _objects.Get(devicePath, BlueZBus.Battery).TryGet("Percentage", VariantValueType.Byte, out var percentage) ? [percentage.GetByte()] : [];

    /// <summary>The link ends: the app hears "DisconnectedPeripheral", whatever the reason.</summary>
    private void EndLink(BlueZLink link)
    {
        if (!_links.Remove(link.Address))
            return;
        foreach (var path in _notifying.Where(n => n.Value.Link == link).Select(n => n.Key).ToList())
            _notifying.Remove(path);
        Send("DisconnectedPeripheral", link.Address);
    }

    private BlueZLink? LinkAt(string devicePath) => _links.Values.FirstOrDefault(l => l.DevicePath == devicePath);

    private string? DevicePath(string address) =>
        _objects.With(BlueZBus.Device).FirstOrDefault(d => d.Properties.String("Address") == address && d.Properties.ObjectPath("Adapter") == _adapter).Path;

    private bool IsLinked(string? address) => address is not null && _links.ContainsKey(address);

    /// <summary>The link is still the one of its device (not ended, nor replaced by a newer one).</summary>
    private bool IsCurrent(BlueZLink link) => _links.TryGetValue(link.Address, out var current) && current == link;

    /// <summary>Runs a GATT request on a characteristic of a connected device; one that the
    /// device does not have is reported as a log line. The device's refusal or failure (an
    /// org.bluez error, or its object gone with the link) is not the radio's: it completes the
    /// request with the message kind <paramref name="failure"/> (a log line when null), and the link goes on.</summary>
    private async Task OnCharacteristicAsync(string? deviceAddress, string service, string characteristic, string? failure,
        Func<BlueZBus, BlueZCharacteristic, Task> request)
    {
        var target = deviceAddress is not null && _links.TryGetValue(deviceAddress, out var link) && link.IsReady
            ? link.Find(service, characteristic)
            : null;
        if (target is null)
        {
            Send("Log", $"BlueZ: {characteristic} is not a characteristic of a connected {deviceAddress}");
            return;
        }
        try
        {
            await request(Bus(), target);
        }
        catch (DBusErrorReplyException ex) when (!IsLinked(deviceAddress) || ex.ErrorName.StartsWith(BlueZErrors, StringComparison.Ordinal)
            || ex.ErrorName == UnknownObject)
        {
            var error = $"{ex.ErrorName}: {ex.ErrorMessage}";
            if (!IsLinked(deviceAddress))
                Send("Log", $"BlueZ: {target.Uuid} of {deviceAddress}, which is gone: {error}");
            else if (failure is null)
                Send("Log", $"BlueZ: {target.Uuid} of {deviceAddress} failed: {error}");
            else
                Send(failure, target.Uuid, error);
        }
    }

    /// <summary>BlueZ answers "in progress" while another request on the same attribute runs: try again a few times.</summary>
    private async Task<T> Retrying<T>(Func<Task<T>> request)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await request();
            }
            catch (DBusErrorReplyException ex) when (ex.ErrorName == InProgress && attempt <= _options.InProgressRetries)
            {
                await Task.Delay(_options.InProgressPause);
            }
        }
    }
}
