using System.Text;
using Scenic;
using SharpFuzz;
using TeskSensorApp.Core;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Fuzz;

/// <summary>AFL++ targets for the two parsers that take outside bytes. "router": each input line is a
/// plug-in message for a connected MORV and a started TESK; "convert": the input is a downloaded
/// flash log. A message the router had to catch an exception for counts as a crash, as does any
/// exception out of the converter or a result that breaks its promises. With file arguments each file is run once (replaying a finding).</summary>
public static class Program
{
    private const string Address = "Ab:cD:00:7f";

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is not ("router" or "convert"))
        {
            Console.Error.WriteLine("usage: TeskSensorApp.Fuzz router|convert [FILE...]");
            return 2;
        }
        var root = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "tesk-fuzz-" + Environment.ProcessId);
        Action<byte[]> target = args[0] == "router" ? input => Router(root, input) : input => Convert(root, input);
        try
        {
            if (args.Length > 1)
            {
                foreach (var file in args.Skip(1))
                {
                    target(File.ReadAllBytes(file));
                    Console.WriteLine("ok " + file);
                }
                return 0;
            }
            Fuzzer.OutOfProcess.Run(stream =>
            {
                using var buffer = new MemoryStream();
                stream.CopyTo(buffer);
                target(buffer.ToArray());
            });
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void Router(string root, byte[] input)
    {
        // Downloads the input makes are written to the data folder: each input starts from an empty one.
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
        using var context = EngineContext.ForTest(root);
        var clock = (ManualClock)context.Clock;
        var morv = Connected(context, new Pelm(), MorvProfile.Create(), "MORV-1",
            [Morv("2a19"), Morv("2a26"), Morv("7502"), Morv("7504"), Morv("750a"), Morv("750b")],
            [$"DidReadCharacteristic~{Morv("750a")}~GQ8C", $"DidReadCharacteristic~{Morv("7502")}~{B64(new byte[17])}"]);
        var tesk = Connected(context, new TESK(), TESKProfile.Create(), "TESK-1",
            [Morv("2a26"), Tesk("0003"), Tesk("0004"), Tesk("0005"), Tesk("1001"), Tesk("1002"), Tesk("3001"), Tesk("3002"), Tesk("3003")],
            [$"DidReadCharacteristic~{Tesk("0003")}~AA==", $"DidReadCharacteristic~{Tesk("1001")}~{B64(ConfigRecord())}", $"DidReadCharacteristic~{Tesk("1002")}~{B64(new byte[33])}"]);
        context.Trace.Clear();

        foreach (var line in Encoding.UTF8.GetString(input).Split('\n'))
        {
            foreach (var (router, handler) in (ReadOnlySpan<(BluetoothLeMessageRouter, BluetoothLeMessageHandler)>)[morv, tesk])
            {
                router.OnBluetoothMessage(line);
                handler.Update();
            }
            clock.Advance(TimeSpan.FromMilliseconds(10));
            foreach (var trace in context.Trace.Lines)
                if (trace.StartsWith("Plug-in message failed", StringComparison.Ordinal))
                    throw new InvalidOperationException(trace);
            context.Trace.Clear();
        }
    }

    /// <summary>A router and handler taken through scan, connect, discovery and first reads, as the plug-in would.</summary>
    private static (BluetoothLeMessageRouter, BluetoothLeMessageHandler) Connected(
        EngineContext context, BluetoothLeDevice model, BluetoothLeProfile profile, string name, string[] characteristics, string[] reads)
    {
        var handler = new BluetoothLeMessageHandler(model, profile, new BluetoothLeCommanderMock());
        var router = new SceneObject(BluetoothLeMessageRouter.ReceiverObjectName + name, context.Scene).AddComponent<BluetoothLeMessageRouter>();
        router.Handler = handler;
        router.OnBluetoothMessage("Initialized");
        router.OnBluetoothMessage($"DiscoveredPeripheral~{Address}~{name}~-60~AQI=");
        handler.ConnectToPeripheral(Address);
        router.OnBluetoothMessage("ConnectedPeripheral~" + Address);
        foreach (var uuid in characteristics)
            router.OnBluetoothMessage("DiscoveredCharacteristic~" + uuid);
        foreach (var read in reads)
            router.OnBluetoothMessage(read);
        // A harness that never reaches the streaming states would fuzz only the error paths.
        if (model.BluetoothState is not (BluetoothLeDeviceState.Notifying or BluetoothLeDeviceState.ReadyForNotifications))
            throw new InvalidOperationException($"{name} did not start: {model.BluetoothState}");
        return (router, handler);
    }

    private static void Convert(string root, byte[] input)
    {
        using var context = EngineContext.ForTest(root);
        var file = Path.Combine(context.Paths.PersistentDataPath, "TESK_Log_fuzz.bin");
        var csv = file[..^4] + ".csv";
        File.Delete(csv);
        File.WriteAllBytes(file, input);
        var status = new BinaryToCsvConverter().Convert(file, true, true, true, true, "1.0", out var failure);
        // A failure has a reason and leaves no CSV; a success has a whole report.
        var written = File.Exists(csv);
        if (status == FileConversionStatus.Success
            ? failure is not null || !written || !File.ReadAllText(csv).EndsWith("End of report-----------------------------------\n", StringComparison.Ordinal)
            : failure is null || written)
            throw new InvalidOperationException($"{status}, reason {failure ?? "none"}, CSV written: {written}");
    }

    private static string Morv(string number) => $"0000{number}-0000-1000-8000-00805f9b34fb";

    private static string Tesk(string number) => $"02a65821-{number}-1000-2000-e7a2e7a2e7a2";

    private static string B64(byte[] bytes) => System.Convert.ToBase64String(bytes);

    /// <summary>A started configuration: all four sensors, rates 0x13, raw-to-flash 0x0F, empty memory.</summary>
    private static byte[] ConfigRecord()
    {
        var record = new byte[40];
        record[4] = 0x0F;
        record[5] = 0x13;
        record[30] = 0x0F;
        BitConverter.GetBytes(Constants.MemoryCardEmpty).CopyTo(record, 31);
        return record;
    }
}
