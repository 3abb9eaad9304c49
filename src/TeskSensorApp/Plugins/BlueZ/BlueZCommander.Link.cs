using Tmds.DBus.Protocol;

namespace TeskSensorApp.Plugins.BlueZ;

public sealed partial class BlueZCommander
{
    private const string InProgress = "org.bluez.Error.InProgress";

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

    public void ReadCharacteristic(string? deviceAddress, string service, string characteristic) =>
        Enqueue(() => OnCharacteristicAsync(deviceAddress, service, characteristic, async (bus, c) =>
        {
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
        Enqueue(() => OnCharacteristicAsync(deviceAddress, service, characteristic, async (bus, c) =>
        {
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
        Enqueue(() => OnCharacteristicAsync(deviceAddress, service, characteristic, async (bus, c) =>
        {
            // Values count from the request on: the first may come before the reply does.
            if (_links.TryGetValue(deviceAddress!, out var link))
                _notifying[c.Path] = (link, c.Uuid);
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
        Enqueue(() => OnCharacteristicAsync(deviceAddress, service, characteristic, async (bus, c) =>
        {
            _notifying.Remove(c.Path);
            await Quietly(bus.SendAsync(bus.Call(c.Path, BlueZBus.GattCharacteristic, "StopNotify")));
        }));

    private async Task ConnectAsync(BlueZBus bus, BlueZLink link)
    {
        try
        {
            await bus.SendAsync(bus.Call(link.DevicePath, BlueZBus.Device, "Connect"), _options.ConnectTimeout);
            if (IsCurrent(link))
                CheckReady(link);
        }
        catch (DBusErrorReplyException ex) when (ex.ErrorName == InProgress)
        {
            // Someone's connection to the device is under way: its services resolving completes ours.
        }
        catch (Exception ex)
        {
            if (!IsCurrent(link) || link.IsClosing)
                return;
            _links.Remove(link.Address);
            // A half-made connection is not left behind.
            await Quietly(bus.SendAsync(bus.Call(link.DevicePath, BlueZBus.Device, "Disconnect")));
            Report(ex);
        }
    }

    /// <summary>Reports the connection once the device is connected and its services are
    /// resolved, in whichever order BlueZ says so; then every service and characteristic.</summary>
    private void CheckReady(BlueZLink link)
    {
        var device = _objects.Get(link.DevicePath, BlueZBus.Device);
        if (link.IsReady || link.IsClosing || !device.Bool("Connected") || !device.Bool("ServicesResolved"))
            return;
        link.SeenConnected = link.IsReady = true;
        link.Characteristics.Clear();
        Send("ConnectedPeripheral", link.Address);
        foreach (var (servicePath, service) in _objects.With(BlueZBus.GattService, link.DevicePath))
        {
            var serviceUuid = (service.String("UUID") ?? "").ToLowerInvariant();
            Send("DiscoveredService", serviceUuid);
            foreach (var (path, characteristic) in _objects.With(BlueZBus.GattCharacteristic, servicePath))
            {
                var uuid = (characteristic.String("UUID") ?? "").ToLowerInvariant();
                link.Characteristics.Add(new BlueZCharacteristic(serviceUuid, uuid, path, characteristic.Strings("Flags")));
                Send("DiscoveredCharacteristic", uuid);
            }
        }
    }

    private void EndLink(BlueZLink link)
    {
        if (!_links.Remove(link.Address))
            return;
        foreach (var path in _notifying.Where(n => n.Value.Link == link).Select(n => n.Key).ToList())
            _notifying.Remove(path);
        Send("DisconnectedPeripheral", link.Address);
    }

    private BlueZLink? LinkAt(string devicePath) => _links.Values.FirstOrDefault(l => l.DevicePath == devicePath);

    private bool IsLinked(string? address) => address is not null && _links.ContainsKey(address);

    /// <summary>The link is still the one of its device (not ended, nor replaced by a newer one).</summary>
    private bool IsCurrent(BlueZLink link) => _links.TryGetValue(link.Address, out var current) && current == link;

    /// <summary>Runs a GATT request on a characteristic of a connected device; one that the
    /// device does not have is reported as a log line.</summary>
    private async Task OnCharacteristicAsync(string? deviceAddress, string service, string characteristic, Func<BlueZBus, BlueZCharacteristic, Task> request)
    {
        var target = deviceAddress is not null && _links.TryGetValue(deviceAddress, out var link) && link.IsReady
            ? link.Find(service, characteristic)
            : null;
        if (target is null)
        {
            Send("Log", $"BlueZ: {characteristic} is not a characteristic of a connected {deviceAddress}");
            return;
        }
        await request(Bus(), target);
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
