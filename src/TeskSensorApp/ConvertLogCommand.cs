using System.CommandLine;
using Scenic;
using TeskSensorApp.Presentation.Controllers;

namespace TeskSensorApp;

/// <summary>`convert-log FILE.bin`: turns a downloaded TESK flash log into its CSV report without a window.</summary>
public static class ConvertLogCommand
{
    public const string Name = "convert-log";

    public static Command Create()
    {
        var file = new Argument<string>("FILE.bin") { Description = "A downloaded TESK flash log (TESK_Log_*.bin); the CSV is written next to it" };
        var accelerometer = new Option<bool>("--accelerometer") { Description = "Print the accelerometer's sampling rate (otherwise \"disabled\")" };
        var magnetometer = new Option<bool>("--magnetometer") { Description = "Print the magnetometer's sampling rate" };
        var light = new Option<bool>("--light") { Description = "Print the light sensor's sampling rate" };
        var temperature = new Option<bool>("--temperature") { Description = "Print the temperature sensor's sampling rate" };
        var firmware = new Option<string>("--firmware") { Description = "Firmware version printed in the report", HelpName = "TEXT", DefaultValueFactory = _ => string.Empty };

        file.Validators.Add(result =>
        {
            var path = result.GetValueOrDefault<string>();
            if (string.IsNullOrWhiteSpace(path) || !path.EndsWith(".bin", StringComparison.OrdinalIgnoreCase))
                result.AddError($"{Name} needs a log file name ending in .bin.");
        });

        var command = new Command(Name, "Convert a downloaded TESK flash log to a CSV report, without opening a window")
        {
            file, accelerometer, magnetometer, light, temperature, firmware,
        };
        command.SetAction(parse => Run(
            parse.GetValue(file)!,
            parse.GetValue(accelerometer),
            parse.GetValue(magnetometer),
            parse.GetValue(light),
            parse.GetValue(temperature),
            parse.GetValue(firmware) ?? string.Empty,
            parse.InvocationConfiguration.Output,
            parse.InvocationConfiguration.Error));
        return command;
    }

    /// <summary>Converts in an engine context of its own; prints the CSV path, or the reason and 1.
    /// Texts from the file are printed with control characters escaped.</summary>
    private static int Run(string file, bool accelerometer, bool magnetometer, bool light, bool temperature, string firmware, TextWriter output, TextWriter error)
    {
        var binFile = Path.GetFullPath(file);
        var trace = TraceLog.Capturing();
        using var context = new EngineContext(new RealClock(), AppPaths.FromEnvironment(), new Preferences(null, trace), trace, Platform.Desktop()).Enter();
        var status = new BinaryToCsvConverter().Convert(binFile, accelerometer, magnetometer, light, temperature, firmware, out var failure);
        if (status != FileConversionStatus.Success)
        {
            error.WriteLine(PrintableText.Escape($"{Name}: {binFile}: {failure}"));
            return 1;
        }
        output.WriteLine(PrintableText.Escape(binFile[..^4] + ".csv"));
        return 0;
    }
}
