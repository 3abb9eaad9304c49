using TeskSensorApp.Simulation;
using Tmds.DBus.Protocol;

namespace TeskSensorApp.Testing;

public sealed partial class BlueZDaemon
{
    private const string Failed = "org.bluez.Error.Failed";

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        var path = request.PathAsString ?? "";
        var member = request.MemberAsString ?? "";
        lock (_gate)
        {
            if (_stalled.Remove(member))
                return new ValueTask(Task.Delay(Timeout.Infinite, _stop.Token).ContinueWith(_ => { }, TaskScheduler.Default));
            if (request.InterfaceAsString == ObjectManagerInterface && member == "GetManagedObjects" && path == "/")
                ReplyManagedObjects(context);
            else if (TakeFailure(member, path, out var failure))
                context.ReplyError(failure.Name, failure.Message);
            else if (!_tree.TryGetValue(path, out var interfaces) || request.InterfaceAsString is not { } name || !interfaces.ContainsKey(name))
                context.ReplyError("org.freedesktop.DBus.Error.UnknownObject", $"No {request.InterfaceAsString} at {path}");
            else if (name == AdapterInterface)
                Adapter(context, member, request.SenderAsString ?? "");
            else if (name == DeviceInterface)
                return DeviceCall(context, _devices.First(d => d.Path == path), member);
            else if (name == CharacteristicInterface)
                CharacteristicCall(context, _devices.First(d => d.Characteristics.ContainsKey(path)), path, member);
            else
                context.ReplyUnknownMethodError();
        }
        return ValueTask.CompletedTask;
    }

    /// <summary>Discovery is a session of each client: the adapter discovers while any client's runs.</summary>
    private void Adapter(MethodContext context, string member, string sender)
    {
        switch (member)
        {
            case "SetDiscoveryFilter":
                DiscoveryFilter = context.Request.GetBodyReader().ReadDictionaryOfStringToVariantValue();
                Reply(context);
                break;
            case "StartDiscovery" when !_powered:
                context.ReplyError("org.bluez.Error.NotReady", "Resource Not Ready");
                break;
            case "StartDiscovery" when _discoverySessions.Contains(sender):
                context.ReplyError("org.bluez.Error.InProgress", "Operation already in progress");
                break;
            case "StartDiscovery":
                _discoverySessions.Add(sender);
                if (_discoverySessions.Count == 1)
                    Change(AdapterPath, AdapterInterface, ("Discovering", VariantValue.Bool(true)));
                Reply(context);
                break;
            case "StopDiscovery" when !_discoverySessions.Remove(sender):
                context.ReplyError(Failed, "No discovery started");
                break;
            case "StopDiscovery":
                if (_discoverySessions.Count == 0)
                {
                    Change(AdapterPath, AdapterInterface, ("Discovering", VariantValue.Bool(false)));
                    // The signal strength is known only while discovering.
                    foreach (var device in _devices.Where(d => d.Exported && !d.Connected))
                        Invalidate(device.Path, DeviceInterface, "RSSI");
                }
                Reply(context);
                break;
            case "RemoveDevice":
                var path = context.Request.GetBodyReader().ReadObjectPathAsString();
                if (_devices.FirstOrDefault(d => d.Path == path && d.Exported) is not { } forgotten)
                {
                    context.ReplyError("org.bluez.Error.DoesNotExist", "Does Not Exist");
                    break;
                }
                EndConnection(forgotten);
                forgotten.Uuids.Clear();
                forgotten.Exported = false;
                Remove(forgotten.Path, DeviceInterface);
                Forgotten.Add(forgotten.Peripheral.Address);
                Reply(context);
                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }
    }

    private ValueTask DeviceCall(MethodContext context, Device device, string member)
    {
        var now = DateTime.UtcNow;
        switch (member)
        {
            case "Connect" when device.Resolving:
                context.ReplyError("org.bluez.Error.InProgress", "In Progress");
                break;
            case "Connect" when device.Connected:
                context.ReplyError("org.bluez.Error.AlreadyConnected", "Already Connected");
                break;
            case "Connect" when _abortedConnects > 0 && _powered:
                // What BlueZ shows when the controller gives the attempt up.
                _abortedConnects--;
                Change(device.Path, DeviceInterface, ("Connected", VariantValue.Bool(true)));
                context.ReplyError(Failed, "le-connection-abort-by-local");
                Change(device.Path, DeviceInterface, ("Connected", VariantValue.Bool(false)));
                break;
            case "Connect" when !_powered || device.Peripheral.IsSilentAt(now):
                context.ReplyError(Failed, "le-connection-abort-by-local");
                break;
            case "Connect":
                device.Peripheral.Connect(this, now);
                device.Connected = true;
                Invalidate(device.Path, DeviceInterface, "RSSI");
                if (_options.ServicesResolvedFirst)
                {
                    // Services cached from an earlier link: resolved at once, before Connected.
                    AddServices(device);
                    Change(device.Path, DeviceInterface, ("ServicesResolved", VariantValue.Bool(true)));
                    Change(device.Path, DeviceInterface, ("Connected", VariantValue.Bool(true)));
                    Reply(context);
                    break;
                }
                Change(device.Path, DeviceInterface, ("Connected", VariantValue.Bool(true)));
                device.Resolving = true;
                if (_options.ServiceResolveTime <= TimeSpan.Zero)
                {
                    Resolved(context, device);
                    break;
                }
                return new ValueTask(Task.Delay(_options.ServiceResolveTime, _stop.Token).ContinueWith(_ =>
                {
                    lock (_gate)
                        Resolved(context, device);
                }, TaskScheduler.Default));
            case "Disconnect" when !device.Connected:
                context.ReplyError("org.bluez.Error.NotConnected", "Not Connected");
                break;
            case "Disconnect":
                EndConnection(device);
                Reply(context);
                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return ValueTask.CompletedTask;
    }

    /// <summary>Service discovery is over: the GATT objects (or the battery plugin's Battery1)
    /// appear, the services join Device1.UUIDs in the same change as ServicesResolved, and only
    /// then does Connect answer.</summary>
    private void Resolved(MethodContext context, Device device)
    {
        device.Resolving = false;
        if (!device.Connected)
        {
            context.ReplyError(Failed, "Software caused connection abort");
            return;
        }
        AddServices(device);
        device.Uuids.UnionWith(device.Peripheral.Gatt.ServiceUuids);
        Change(device.Path, DeviceInterface, ("UUIDs", VariantValue.Array(device.Uuids.ToArray())), ("ServicesResolved", VariantValue.Bool(true)));
        Reply(context);
    }

    private void CharacteristicCall(MethodContext context, Device device, string path, string member)
    {
        var characteristic = device.Characteristics[path];
        var now = DateTime.UtcNow;
        if (!device.Connected)
        {
            context.ReplyError(Failed, "Not connected");
            return;
        }
        switch (member)
        {
            case "ReadValue":
                if (device.Peripheral.Read(characteristic.Uuid, now) is not { } value)
                {
                    context.ReplyError("org.bluez.Error.NotPermitted", "Read not permitted");
                    break;
                }
                // BlueZ keeps what it read as the Value property, and says so before it replies.
                Change(path, CharacteristicInterface, ("Value", VariantValue.Array(value)));
                using (var writer = context.CreateReplyWriter("ay"))
                {
                    writer.WriteArray(value);
                    context.Reply(writer.CreateMessage());
                }
                break;
            case "WriteValue":
                var data = context.Request.GetBodyReader().ReadArrayOfByte();
                if (device.Peripheral.Write(characteristic.Uuid, data, now))
                    Reply(context);
                else
                    context.ReplyError("org.bluez.Error.NotPermitted", "Write not permitted");
                break;
            case "StartNotify" when !characteristic.Allows(GattProperties.Notify):
                context.ReplyError("org.bluez.Error.NotSupported", "Operation is not supported");
                break;
            case "StartNotify":
                device.Peripheral.Subscribe(characteristic.Uuid, now);
                device.Notifying.Add(path);
                Change(path, CharacteristicInterface, ("Notifying", VariantValue.Bool(true)));
                Reply(context);
                break;
            case "StopNotify":
                device.Peripheral.Unsubscribe(characteristic.Uuid, now);
                device.Notifying.Remove(path);
                Change(path, CharacteristicInterface, ("Notifying", VariantValue.Bool(false)));
                Reply(context);
                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }
    }

    private void AddServices(Device device)
    {
        if (_options.BatteryPlugin && device.Peripheral.Read(BatteryLevel, DateTime.UtcNow) is [var level])
            Add(device.Path, (BatteryInterface, new(StringComparer.Ordinal) { ["Percentage"] = VariantValue.Byte(level) }));
        foreach (var (servicePath, uuid) in device.Services)
        {
            Add(servicePath, (ServiceInterface, new(StringComparer.Ordinal)
            {
                ["UUID"] = VariantValue.String(uuid),
                ["Primary"] = VariantValue.Bool(true),
                ["Device"] = VariantValue.ObjectPath(new ObjectPath(device.Path)),
            }));
            foreach (var (path, characteristic) in device.Characteristics.Where(c => c.Key.StartsWith(servicePath + "/", StringComparison.Ordinal)))
                Add(path, (CharacteristicInterface, new(StringComparer.Ordinal)
                {
                    ["UUID"] = VariantValue.String(characteristic.Uuid),
                    ["Service"] = VariantValue.ObjectPath(new ObjectPath(servicePath)),
                    ["Value"] = VariantValue.Array(Array.Empty<byte>()),
                    ["Notifying"] = VariantValue.Bool(false),
                    ["Flags"] = VariantValue.Array(Flags(characteristic)),
                }));
            foreach (var (path, characteristicPath) in device.Descriptors.Where(d => d.Characteristic.StartsWith(servicePath + "/", StringComparison.Ordinal)))
                Add(path, (DescriptorInterface, new(StringComparer.Ordinal)
                {
                    ["UUID"] = VariantValue.String(ClientConfiguration),
                    ["Characteristic"] = VariantValue.ObjectPath(new ObjectPath(characteristicPath)),
                    ["Value"] = VariantValue.Array(Array.Empty<byte>()),
                }));
        }
    }

    private static string[] Flags(SimulatedCharacteristic characteristic) =>
        new (GattProperties Property, string Flag)[] { (GattProperties.Read, "read"), (GattProperties.Write, "write"), (GattProperties.Notify, "notify") }
            .Where(f => characteristic.Allows(f.Property)).Select(f => f.Flag).ToArray();

    /// <summary>The link ended: Connected and ServicesResolved turn false and the GATT objects go
    /// (with the device itself when it is a temporary one).</summary>
    private void EndConnection(Device device)
    {
        if (!device.Connected)
            return;
        device.Connected = false;
        device.Resolving = false;
        device.Peripheral.Disconnect(DateTime.UtcNow);
        device.Notifying.Clear();
        Change(device.Path, DeviceInterface, ("ServicesResolved", VariantValue.Bool(false)), ("Connected", VariantValue.Bool(false)));
        foreach (var (path, _) in Enumerable.Reverse(device.Descriptors))
            Remove(path, DescriptorInterface);
        foreach (var path in device.Characteristics.Keys.Reverse())
            Remove(path, CharacteristicInterface);
        Remove(device.Path, BatteryInterface);
        foreach (var (path, _) in Enumerable.Reverse(device.Services))
            Remove(path, ServiceInterface);
        if (_options.RemoveDeviceOnDisconnect)
        {
            Remove(device.Path, DeviceInterface);
            device.Exported = false;
        }
    }

    // ----- The object tree and its signals -----

    private void Add(string path, (string Interface, Dictionary<string, VariantValue> Properties) added)
    {
        if (!_tree.TryGetValue(path, out var interfaces))
            _tree[path] = interfaces = new(StringComparer.Ordinal);
        interfaces[added.Interface] = added.Properties;
        var writer = _connection.GetMessageWriter();
        writer.WriteSignalHeader(null, "/", ObjectManagerInterface, "InterfacesAdded", "oa{sa{sv}}");
        writer.WriteObjectPath(path);
        var all = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString(added.Interface);
        WriteProperties(ref writer, added.Properties);
        writer.WriteDictionaryEnd(all);
        _connection.TrySendMessage(writer.CreateMessage());
        writer.Dispose();
    }

    private void Remove(string path, string @interface)
    {
        if (!_tree.TryGetValue(path, out var interfaces) || !interfaces.Remove(@interface))
            return;
        if (interfaces.Count == 0)
            _tree.Remove(path);
        var writer = _connection.GetMessageWriter();
        writer.WriteSignalHeader(null, "/", ObjectManagerInterface, "InterfacesRemoved", "oas");
        writer.WriteObjectPath(path);
        writer.WriteArray(new[] { @interface });
        _connection.TrySendMessage(writer.CreateMessage());
        writer.Dispose();
    }

    private void Change(string path, string @interface, params (string Name, VariantValue Value)[] changed) =>
        PropertiesChanged(path, @interface, changed, []);

    private void Invalidate(string path, string @interface, string name)
    {
        if (_tree.TryGetValue(path, out var interfaces) && interfaces.TryGetValue(@interface, out var properties) && properties.Remove(name))
            PropertiesChanged(path, @interface, [], [name]);
    }

    private void PropertiesChanged(string path, string @interface, (string Name, VariantValue Value)[] changed, string[] invalidated)
    {
        if (!_tree.TryGetValue(path, out var interfaces) || !interfaces.TryGetValue(@interface, out var properties))
            return;
        foreach (var (name, value) in changed)
            properties[name] = value;
        var writer = _connection.GetMessageWriter();
        writer.WriteSignalHeader(null, path, PropertiesInterface, "PropertiesChanged", "sa{sv}as");
        writer.WriteString(@interface);
        WriteProperties(ref writer, changed.Select(c => KeyValuePair.Create(c.Name, c.Value)));
        writer.WriteArray(invalidated);
        _connection.TrySendMessage(writer.CreateMessage());
        writer.Dispose();
    }

    private void ReplyManagedObjects(MethodContext context)
    {
        var writer = context.CreateReplyWriter("a{oa{sa{sv}}}");
        var objects = writer.WriteDictionaryStart();
        foreach (var (path, interfaces) in _tree)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteObjectPath(path);
            var all = writer.WriteDictionaryStart();
            foreach (var (name, properties) in interfaces)
            {
                writer.WriteDictionaryEntryStart();
                writer.WriteString(name);
                WriteProperties(ref writer, properties);
            }
            writer.WriteDictionaryEnd(all);
        }
        writer.WriteDictionaryEnd(objects);
        context.Reply(writer.CreateMessage());
        writer.Dispose();
    }

    private static void WriteProperties(ref MessageWriter writer, IEnumerable<KeyValuePair<string, VariantValue>> properties)
    {
        var start = writer.WriteDictionaryStart();
        foreach (var (name, value) in properties)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString(name);
            writer.WriteVariant(value);
        }
        writer.WriteDictionaryEnd(start);
    }

    private static void Reply(MethodContext context)
    {
        using var writer = context.CreateReplyWriter(null!);
        context.Reply(writer.CreateMessage());
    }
}
