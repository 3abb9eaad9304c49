/*
 * Wraps one D-Bus connection through which BlueZ is called and its signals are received.
 * ConnectAsync makes the instance; a request is then started with Call, its arguments are written
 * to the returned writer, and SendAsync sends it and parses the reply under a time limit.
 * WatchAsync turns incoming signals into BlueZSignal records and passes them to the handlers
 * given. GetManagedObjectsAsync supplies the full object tree that those signals then amend, and
 * both parse interfaces with ReadInterfaces. The instance owns the connection, and disposing it
 * closes that.
 */
using Tmds.DBus.Protocol;

namespace TeskSensorApp.Plugins.BlueZ;

/// <summary>A signal from BlueZ: interfaces added or removed, or properties changed.</summary>
internal sealed record BlueZSignal(
    string Sender,
    string Path,
    string Member,
    Dictionary<string, Dictionary<string, VariantValue>>? Added = null,
    string[]? Removed = null,
    string? Interface = null,
    Dictionary<string, VariantValue>? Changed = null,
    string[]? Invalidated = null);

/// <summary>One connection to the system bus for talking to BlueZ: method calls that give up
/// after a time-out, and the signals that keep the commander's object tree current.</summary>
internal sealed class BlueZBus : IDisposable
{
    public const string Service = "org.bluez";
    public const string Adapter = "org.bluez.Adapter1";
    public const string Device = "org.bluez.Device1";
    public const string GattService = "org.bluez.GattService1";
    public const string GattCharacteristic = "org.bluez.GattCharacteristic1";
    public const string Battery = "org.bluez.Battery1";
    public const string ObjectManager = "org.freedesktop.DBus.ObjectManager";
    public const string Properties = "org.freedesktop.DBus.Properties";
    private const string Bus = "org.freedesktop.DBus";

    private readonly DBusConnection _connection;
    /// <summary>
    /// The limit for a call that names none of its own; a slow call such as Connect passes a longer
    /// one to SendAsync.
    /// </summary>
    private readonly TimeSpan _timeout;

    /// <summary>
    /// Private, so that an instance can only come from ConnectAsync and starts with an established
    /// connection.
    /// </summary>
    private BlueZBus(DBusConnection connection, TimeSpan timeout)
    {
        _connection = connection;
        _timeout = timeout;
    }

    public static async Task<BlueZBus> ConnectAsync(string address, TimeSpan timeout)
    {
        // With AutoConnect off the connection is opened only by the explicit ConnectAsync below,
        // which makes a failure surface here.
        var connection = new DBusConnection(new DBusConnectionOptions(address) { AutoConnect = false });
        try
        {
            await connection.ConnectAsync().AsTask().WaitAsync(timeout);
        }
        catch
        {
            // Covers a time-out too: WaitAsync only stops waiting, so disposing is what ends the
            // attempt still under way.
            connection.Dispose();
            throw;
        }
        return new BlueZBus(connection, timeout);
    }

    /// <summary>Completes when the connection to the bus is gone, with the reason.</summary>
    public Task<Exception?> Disconnected => _connection.DisconnectedAsync();

    /// <summary>
    /// The caller must write arguments that match the signature, in its order, and then hand the
    /// writer to SendAsync, which disposes it. A null signature means a call without arguments.
    /// </summary>
    public MessageWriter Call(string path, string @interface, string member, string? signature = null, string destination = Service)
    {
        var writer = _connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination, path, @interface, member, signature);
        return writer;
    }

    /// <summary>Sends the call written by <paramref name="writer"/> and reads its reply.</summary>
    public Task<T> SendAsync<T>(MessageWriter writer, MessageValueReader<T> reader, TimeSpan? timeout = null)
    {
        // The message is taken out before the writer is disposed, so a writer serves for one call
        // and must not be used afterwards.
        var message = writer.CreateMessage();
        writer.Dispose();
        return WithTimeout(_connection.CallMethodAsync(message, reader), timeout ?? _timeout);
    }

    /// <summary>
    /// Stops waiting without cancelling: a call that timed out may still be carried out by BlueZ,
    /// and its late reply goes unread.
    /// </summary>
    private static async Task<T> WithTimeout<T>(Task<T> reply, TimeSpan timeout)
    {
        try
        {
            return await reply.WaitAsync(timeout);
        }
        catch (TimeoutException)
        {
            // Replaces the generic text with one that names the limit, for example "within 10 s"
            // for ten seconds.
            throw new TimeoutException($"BlueZ did not answer within {timeout.TotalSeconds:0.#} s");
        }
    }

    /// <summary>
    /// For calls whose reply body does not matter: the reader ignores it, yet an error reply still
    /// throws.
    /// </summary>
    public Task SendAsync(MessageWriter writer, TimeSpan? timeout = null) =>
        SendAsync(writer, static (_, _) => true, timeout);

    /// <summary>The unique name that owns BlueZ's name now, or null when nobody does.</summary>
    public async Task<string?> OwnerOfServiceAsync()
    {
        // Asked first because GetNameOwner answers with an error, not a null, when the name has no
        // owner.
        var writer = Call("/org/freedesktop/DBus", Bus, "NameHasOwner", "s", Bus);
        writer.WriteString(Service);
        if (!await SendAsync(writer, static (m, _) => m.GetBodyReader().ReadBool()))
            return null;
        writer = Call("/org/freedesktop/DBus", Bus, "GetNameOwner", "s", Bus);
        writer.WriteString(Service);
        return await SendAsync(writer, static (m, _) => m.GetBodyReader().ReadString());
    }

    /// <summary>
    /// The result nests object path, then interface name, then property name, down to the value.
    /// </summary>
    public Task<Dictionary<string, Dictionary<string, Dictionary<string, VariantValue>>>> GetManagedObjectsAsync() =>
        SendAsync(Call("/", ObjectManager, "GetManagedObjects"), static (m, _) =>
        {
            var reader = m.GetBodyReader();
            var objects = new Dictionary<string, Dictionary<string, Dictionary<string, VariantValue>>>(StringComparer.Ordinal);
            var end = reader.ReadDictionaryStart();
            // C# evaluates the index before the assigned value, so the path is read ahead of its
            // interfaces, which is their order in the message.
            while (reader.HasNext(end))
                objects[reader.ReadObjectPathAsString()] = ReadInterfaces(ref reader);
            return objects;
        });

    /// <summary>Subscribes to BlueZ's object-manager signals and property changes, and to the
    /// owner changes of its name; handlers run on the connection's receive thread, in order.</summary>
    public async Task WatchAsync(Action<BlueZSignal> onSignal, Action<string> onOwnerChanged)
    {
        // The rule names no sender, so signals from others can match as well; each record carries
        // its Sender for the handler to compare with BlueZ's unique name.
        await _connection.AddMatchAsync(
            new MatchRule { Type = MessageType.Signal, Interface = ObjectManager, Path = "/" },
            static (m, _) => ReadSignal(m), n => { if (n.HasValue) onSignal(n.Value); }, emitOnCapturedContext: false);
        // PathNamespace matches /org/bluez and all paths beneath it, so one rule covers adapters,
        // devices and characteristics.
        await _connection.AddMatchAsync(
            new MatchRule { Type = MessageType.Signal, Interface = Properties, Member = "PropertiesChanged", PathNamespace = "/org/bluez" },
            static (m, _) => ReadSignal(m), n => { if (n.HasValue) onSignal(n.Value); }, emitOnCapturedContext: false);
        await _connection.AddMatchAsync(
            new MatchRule { Type = MessageType.Signal, Sender = Bus, Interface = Bus, Member = "NameOwnerChanged", Arg0 = Service },
            static (m, _) =>
            {
                var reader = m.GetBodyReader();
                // The body holds the name, its old owner and its new owner; the first two are read
                // only to reach the third.
                reader.ReadString();
                reader.ReadString();
                return reader.ReadString();
            },
            n => { if (n.HasValue) onOwnerChanged(n.Value); }, emitOnCapturedContext: false);
    }

    public void Dispose() => _connection.Dispose();

    /// <summary>
    /// The member name decides how the body is parsed, and the fields must be read in the order
    /// they were written.
    /// </summary>
    private static BlueZSignal ReadSignal(Message message)
    {
        var reader = message.GetBodyReader();
        var path = message.PathAsString ?? "";
        var sender = message.SenderAsString ?? "";
        var member = message.MemberAsString ?? "";
        switch (member)
        {
            case "InterfacesAdded":
                // The object concerned is named in the body, because the signal itself is emitted
                // from the path "/".
                return new BlueZSignal(sender, reader.ReadObjectPathAsString(), member, Added: ReadInterfaces(ref reader));
            case "InterfacesRemoved":
                return new BlueZSignal(sender, reader.ReadObjectPathAsString(), member, Removed: reader.ReadArrayOfString());
            default:
                // Laid out as PropertiesChanged: interface name, changed values, then the names of
                // invalidated properties. Here the object is the path that emitted the signal.
                var name = reader.ReadString();
                var changed = reader.ReadDictionaryOfStringToVariantValue();
                return new BlueZSignal(sender, path, member, Interface: name, Changed: changed, Invalidated: reader.ReadArrayOfString());
        }
    }

    /// <summary>
    /// Takes the reader by reference so that the caller's position moves past the dictionary; with
    /// a copy, the next read would start at the wrong place.
    /// </summary>
    private static Dictionary<string, Dictionary<string, VariantValue>> ReadInterfaces(ref Reader reader)
    {
        var interfaces = new Dictionary<string, Dictionary<string, VariantValue>>(StringComparer.Ordinal);
        var end = reader.ReadDictionaryStart();
        while (reader.HasNext(end))
            interfaces[reader.ReadString()] = reader.ReadDictionaryOfStringToVariantValue();
        return interfaces;
    }
}
