using Scenic;
using TeskSensorApp.Core;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Tests.Core;

/// <summary>A handler in its own test context with a recording commander, and the plug-in
/// messages that take a MORV or TESK device to its ready states.</summary>
public sealed class LinkFixture : IDisposable
{
    public enum Start { Morv, Tesk, Pelm }

    // Mixed case on purpose: addresses go back to the plug-in exactly as it gave them.
    public const string Address = "Ab:cD:00:7f";

    /// <param name="withChart">Give the handler a chart screen that records what it is told.</param>
    public LinkFixture(Start start = Start.Morv, bool withChart = false)
    {
        Context = EngineContext.ForTest();
        var (model, profile) = start switch
        {
            Start.Tesk => ((BluetoothLeDevice)new TESK(), TESKProfile.Create()),
            Start.Pelm => (new Pelm(), PelmProfile.Create()),
            _ => (new Pelm(), MorvProfile.Create()),
        };
        if (withChart)
            Chart = new SceneObject(SceneNames.Panels.Chart, Context.Scene).AddComponent<RecordingChartScreen>();
        Handler = new BluetoothLeMessageHandler(model, profile, Commander, Chart);
    }

    /// <summary>The chart screen the handler is given, none unless asked for.</summary>
    public RecordingChartScreen? Chart { get; }

    public EngineContext Context { get; }
    public RecordingCommander Commander { get; } = new();
    public BluetoothLeMessageHandler Handler { get; }
    public BluetoothLeDevice Model => Handler._deviceModel;
    public Pelm Pelm => (Pelm)Handler._deviceModel;
    public TESK TeskModel => (TESK)Handler._deviceModel;
    public BluetoothLeDeviceState State => Handler._deviceModel.BluetoothState;
    public ManualClock Clock => (ManualClock)Context.Clock;
    public IReadOnlyList<string> Trace => Context.Trace.Lines;

    public static string Morv(string number) => $"0000{number}-0000-1000-8000-00805f9b34fb";
    public static string Tesk(string number) => $"02a65821-{number}-1000-2000-e7a2e7a2e7a2";
    public static string B64(params byte[] bytes) => Convert.ToBase64String(bytes);

    public static string Read(string service, string characteristic) => $"Read({Address}, {service}, {characteristic})";
    public static string Write(string service, string characteristic, string hex) =>
        $"Write({Address}, {service}, {characteristic}, {hex}, {hex.Length / 2})";
    public static string Subscribe(string service, string characteristic) => $"Subscribe({Address}, {service}, {characteristic})";

    // The TESK characteristics as the commander is given them.
    public static readonly string ModeRead = Read(Tesk("0000"), Tesk("0003"));
    public static readonly string GenericRead = Read(Tesk("0000"), Tesk("0004"));
    public static readonly string ConfigRead = Read(Tesk("1000"), Tesk("1001"));
    public static readonly string ResultsRead = Read(Tesk("1000"), Tesk("1002"));
    public static string GenericWrite(byte command) => Write(Tesk("0000"), Tesk("0004"), command.ToString("X2"));
    public static string StartTransferWrite(byte value) => Write(Tesk("3000"), Tesk("3001"), value.ToString("X2"));

    public static readonly string[] MorvCharacteristics = [Morv("2a19"), Morv("2a26"), Morv("7502"), Morv("7504"), Morv("750a"), Morv("750b")];

    public static readonly string[] TeskCharacteristics =
        [Morv("2a26"), Tesk("0003"), Tesk("0004"), Tesk("0005"), Tesk("1001"), Tesk("1002"), Tesk("3001"), Tesk("3002"), Tesk("3003")];

    /// <summary>A configuration record of 40 bytes: the given sensor mask, rates 0x13, raw-to-flash
    /// 0x0F, an empty log memory, and a distinct value in every byte the app does not touch.</summary>
    public static byte[] ConfigRecord(byte mask)
    {
        var record = new byte[40];
        for (int i = 0; i < record.Length; i++)
            record[i] = (byte)(0x40 + i);
        record[4] = mask;
        record[5] = 0x13;
        record[30] = 0x0F;
        BitConverter.GetBytes(Constants.MemoryCardEmpty).CopyTo(record, 31);
        return record;
    }

    /// <summary>An STE results record whose run byte says whether the experiment runs.</summary>
    public static byte[] SteResults(bool running)
    {
        var record = new byte[33];
        record[32] = running ? (byte)1 : (byte)0;
        return record;
    }

    public void AddToastBox() => new SceneObject(ToastMessage.MessageBoxObjectName, Context.Scene).AddComponent<ToastMessage>();

    /// <summary>Scan, see the device, connect, hear it connected.</summary>
    public void Connect(string deviceName)
    {
        Handler.OnPluginInitialized();
        Handler.OnCentralDiscoveredDevice(Address, deviceName, "-60", "AQI=");
        Handler.ConnectToPeripheral(Address);
        Handler.OnCentralConnectedPeripheral(Address);
    }

    /// <summary>A MORV device that streams with all sensors selected, then a clean record.</summary>
    public void ConnectMorvNotifying()
    {
        Connect("MORV-1");
        foreach (var uuid in MorvCharacteristics)
            Handler.OnCentralDiscoveredCharacteristic(uuid);
        Handler.OnCentralDidReadCharacteristic(Morv("750a"), B64(0x19, 0x0F, 0x02));
        Handler.OnCentralDidReadCharacteristic(Morv("7502"), B64(new byte[17]));
        Assert.Equal(BluetoothLeDeviceState.Notifying, State);
        Forget();
    }

    /// <summary>A started TESK device with the given sensor mask, streaming or not, then a clean record.</summary>
    public TESK ConnectTeskReady(bool streaming, byte mask = 0x0F)
    {
        Connect("TESK-1");
        foreach (var uuid in TeskCharacteristics)
            Handler.OnCentralDiscoveredCharacteristic(uuid);
        Handler.OnCentralDidReadCharacteristic(Tesk("0003"), B64(0));
        Handler.OnCentralDidReadCharacteristic(Tesk("1001"), B64(ConfigRecord(mask)));
        Handler.OnCentralDidReadCharacteristic(Tesk("1002"), B64(SteResults(streaming)));
        Assert.Equal(streaming ? BluetoothLeDeviceState.Notifying : BluetoothLeDeviceState.ReadyForNotifications, State);
        Forget();
        return TeskModel;
    }

    public void Forget()
    {
        Commander.Calls.Clear();
        Commander.WrittenArrays.Clear();
        Context.Trace.Clear();
    }

    public void Dispose() => Context.Dispose();
}
