using CsCheck;
using TeskSensorApp.Model;

namespace TeskSensorApp.Tests.Core.Router;

/// <summary>Random, garbled and mutated plug-in messages against a connected device: nothing may
/// escape the router and the connection state must stay one of its fifteen values.</summary>
public sealed class RouterPropertyTests
{
    private const string Address = "AA:BB:CC:DD:EE:01";
    private const int MessagesPerRun = 100;
    private const int Runs = 1_000;

    private static readonly string[] Kinds =
    [
        "Initialized", "DeInitialized", "Error", "DiscoveredPeripheral", "ConnectedPeripheral", "DisconnectedPeripheral",
        "DiscoveredService", "DiscoveredCharacteristic", "DidReadCharacteristic", "DidWriteCharacteristic",
        "DidUpdateValueForCharacteristic", "Log",
    ];

    private static Gen<string> Messages(BluetoothLeProfile profile)
    {
        var known = profile.Characteristics.Values.Select(c => c.UuidText).Concat(profile.Services.Values.Select(s => s.UuidText)).ToArray();
        var uuid = Gen.OneOf(Gen.OneOf(known), Gen.OneOf(known).Select(u => u.ToUpperInvariant()), Gen.Guid.Select(g => g.ToString()), Gen.String[0, 40]);
        var bytes = Gen.Byte.Array[0, 40];
        var base64 = Gen.OneOf(bytes.Select(Convert.ToBase64String), Gen.String[0, 24]);
        var text = Gen.OneOf(Gen.String[0, 30], Gen.Const(Address), Gen.Int.Select(i => i.ToString()),
            Gen.Select(Gen.OneOf("MORV-", "TESK-"), Gen.String[0, 8], (prefix, rest) => prefix + rest));
        var kind = Gen.Frequency((8, Gen.OneOf(Kinds)), (1, Gen.OneOf(Kinds).Select(k => k.ToLowerInvariant())), (1, Gen.String[0, 12]));

        // Messages shaped as each kind expects, with plausible or garbage values.
        var shaped = Gen.OneOf(
            Gen.Select(uuid, base64, (u, v) => $"DidUpdateValueForCharacteristic~{u}~{v}"),
            Gen.Select(uuid, base64, (u, v) => $"DidReadCharacteristic~{u}~{v}"),
            Gen.Select(Gen.OneOf(known), bytes, (u, v) => $"DidUpdateValueForCharacteristic~{u}~{Convert.ToBase64String(v)}"),
            uuid.Select(u => $"DidWriteCharacteristic~{u}"),
            uuid.Select(u => $"DiscoveredCharacteristic~{u}"),
            uuid.Select(u => $"DiscoveredService~{u}"),
            Gen.Select(text, text, text, base64, (a, n, r, v) => $"DiscoveredPeripheral~{a}~{n}~{r}~{v}"),
            text.Select(a => $"ConnectedPeripheral~{a}"),
            text.Select(a => $"DisconnectedPeripheral~{a}"),
            text.Select(t => $"Error~{t}"),
            text.Select(t => $"Log~{t}"),
            Gen.OneOf("Initialized", "DeInitialized", "Error", ""));
        var assembled = Gen.Select(kind, Gen.OneOf(uuid, base64, text).Array[0, 6], (k, fields) => string.Join('~', fields.Prepend(k)));
        var mutated = Gen.Select(shaped, Gen.Int[0, 3], Gen.Int[0, 1000], Gen.Char, (message, how, at, c) => Mutate(message, how, at, c));
        return Gen.Frequency((4, shaped), (2, assembled), (3, mutated), (1, Gen.String[0, 80]));
    }

    private static string Mutate(string message, int how, int at, char c)
    {
        var position = message.Length == 0 ? 0 : at % message.Length;
        return how switch
        {
            0 => message.Insert(position, c.ToString()),
            1 => message.Length == 0 ? message : message.Remove(position, 1),
            2 => message.Insert(position, "~"),
            _ => message.Length == 0 ? message : message.Remove(position, 1).Insert(position, c.ToString()),
        };
    }

    private static RouterFixture Connected(string name)
    {
        var fixture = new RouterFixture();
        fixture.Send("Initialized", $"DiscoveredPeripheral~{Address}~{name}~-50~", $"ConnectedPeripheral~{Address}");
        foreach (var characteristic in fixture.Handler.Profile!.Characteristics.Values)
            fixture.Send("DiscoveredCharacteristic~" + characteristic.UuidText);
        return fixture;
    }

    [Theory]
    [InlineData("MORV-Line3")]
    [InlineData("TESK-Cellar")]
    public void GarbageNeverEscapesAndStatesStayDefined(string deviceName)
    {
        using (var probe = Connected(deviceName))
            Assert.Equal(deviceName.StartsWith("MORV-", StringComparison.Ordinal) ? typeof(Pelm) : typeof(TESK), probe.Model.GetType());

        var profile = deviceName.StartsWith("MORV-", StringComparison.Ordinal) ? MorvProfile.Create() : TESKProfile.Create();
        Messages(profile).Array[MessagesPerRun].Sample(messages =>
        {
            using var fixture = Connected(deviceName);
            Assert.True(fixture.Model.BluetoothState >= BluetoothLeDeviceState.Connected, "connected before the garbage");
            foreach (var message in messages)
            {
                fixture.Router.OnBluetoothMessage(message);
                Assert.True(Enum.IsDefined(fixture.Model.BluetoothState), $"state {(int)fixture.Model.BluetoothState} after {message}");
            }
            Assert.DoesNotContain(fixture.Trace, line => line.StartsWith("Plug-in message failed: ", StringComparison.Ordinal));
        }, iter: Runs);
    }
}
