using System.CommandLine;
using TeskSensorApp.Plugins;

namespace TeskSensorApp;

/// <summary>What the command line asked for, checked.</summary>
public sealed record AppOptions(
    string? DataDirectory,
    string? ConfigDirectory,
    string? ScreenshotPath,
    int? Frames,
    bool Gallery,
    string? FontPath,
    IReadOnlyList<string>? InputScript,
    string? ReplayFile,
    RadioKind? Radio = null,
    bool Stats = false,
    bool Verbose = false,
    bool RecordMessages = false,
    int? SimRateMilliseconds = null,
    string? Adapter = null,
    int? StatsFrom = null);

public static class CommandLine
{
    public const string FontVariable = "TESK_FONT";
    public const int DefaultScreenshotFrames = 3;

    /// <summary>The commands that run without a window.</summary>
    public static readonly IReadOnlyList<string> WindowlessCommands = [ConvertLogCommand.Name, Gateway.GatewayCommand.Name, WriteIconsCommand.Name, LicencesCommand.Name];

    /// <summary>Whether these arguments, before they are read, may open the window: not when one
    /// of them names a command that runs without one, nor when some come from a response file.</summary>
    public static bool MayOpenWindow(IReadOnlyList<string> args) =>
        !args.Any(arg => WindowlessCommands.Contains(arg) || arg.StartsWith('@'));

    public static RootCommand Build(Func<AppOptions, int> run)
    {
        var dataDir = new Option<string>("--data-dir") { Description = "Folder for logs, recordings and downloads (default: $XDG_DATA_HOME/tesk-sensor-app)", HelpName = "DIR" };
        var configDir = new Option<string>("--config-dir") { Description = "Folder for the preferences (default: $XDG_CONFIG_HOME/tesk-sensor-app)", HelpName = "DIR" };
        var screenshot = new Option<string>("--screenshot") { Description = "Render some frames, save the window as a PNG file and exit", HelpName = "FILE" };
        var frames = new Option<int?>("--frames") { Description = $"Stop after N frames (default with --screenshot: {DefaultScreenshotFrames})", HelpName = "N" };
        var gallery = new Option<bool>("--gallery") { Description = "Show the widget gallery instead of the app" };
        var font = new Option<string>("--font") { Description = $"TrueType font file to draw text with (also ${FontVariable}; default: DejaVu Sans via fontconfig)", HelpName = "FILE" };
        var inputScript = new Option<string>("--input-script") { Description = "Play mouse and keyboard input from a script file instead of the real devices", HelpName = "FILE" };
        var replay = new Option<string>("--replay") { Description = "Play a recorded message log (ble.log) into the app at its recorded pace, on the mock radio", HelpName = "FILE" };
        var radios = RadioBackends.Named.ToArray();
        var radio = new Option<string>("--radio")
        {
            Description = "What the app talks to: " + string.Join(", ", radios.Select(r => $"'{r.Name}' ({r.Help})")),
            HelpName = string.Join('|', radios.Select(r => r.Name)),
        };
        radio.AcceptOnlyFromAmong(radios.Select(r => r.Name!).ToArray());
        var adapter = new Option<string>("--adapter") { Description = "The Bluetooth adapter to use, as hci0 or hci1 (default: the first powered one)", HelpName = "hciN" };
        adapter.Validators.Add(result =>
        {
            if (!System.Text.RegularExpressions.Regex.IsMatch(result.GetValueOrDefault<string>() ?? "", "^hci[0-9]{1,3}$"))
                result.AddError("--adapter needs an adapter name such as hci0.");
        });
        var recordMessages = new Option<bool>("--record-messages") { Description = "Write every radio message of the session to ble.log in the data folder, for --replay" };
        var stats = new Option<bool>("--stats") { Description = "At exit, print the number of frames, the work time per frame (tick and drawing, without the wait): p50, p99 and maximum in ms, the CPU use, the peak resident memory and the peak number of scene objects" };
        var statsFrom = new Option<int?>("--stats-from") { Description = "Testing: the work figures of --stats count only the frames from frame N on (the first is 1), leaving out start-up and set-up", HelpName = "N" };
        var simRate = new Option<int?>("--sim-rate") { Description = "Testing: the simulated MORV streams every MS milliseconds, whatever rate is chosen (simulated devices only)", HelpName = "MS" };
        var verbose = new Option<bool>("--verbose") { Description = "Print every trace line on standard error, not only errors, warnings and notices" };

        RefuseOutside(frames, 1, int.MaxValue, "--frames must be at least 1.");
        RefuseOutside(statsFrom, 1, int.MaxValue, "--stats-from must be at least 1.");
        RefuseOutside(simRate, 1, 600_000, "--sim-rate must be from 1 to 600000 milliseconds.");
        screenshot.Validators.Add(result =>
        {
            var path = result.GetValueOrDefault<string>();
            if (string.IsNullOrWhiteSpace(path) || !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                result.AddError("--screenshot needs a file name ending in .png.");
            else if (!Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(path))))
                result.AddError($"--screenshot: the folder of {path} does not exist.");
        });
        foreach (var file in (Option<string>[])[font, inputScript, replay])
        {
            file.Validators.Add(result =>
            {
                var path = result.GetValueOrDefault<string>();
                if (!File.Exists(path))
                    result.AddError($"{result.Option.Name}: no such file: {path}");
            });
        }

        var root = new RootCommand("TESK Sensor App: the desktop companion of MORV and TESK sensors.")
        {
            dataDir, configDir, screenshot, frames, gallery, font, inputScript, replay, radio, adapter, recordMessages, stats, statsFrom, simRate, verbose,
            ConvertLogCommand.Create(),
            Gateway.GatewayCommand.Create(),
            WriteIconsCommand.Create(),
            LicencesCommand.Create(),
        };
        root.SetAction(parse =>
        {
            var screenshotPath = parse.GetValue(screenshot) is { } s ? Path.GetFullPath(s) : null;
            var fontPath = parse.GetValue(font);
            if (fontPath is null && Environment.GetEnvironmentVariable(FontVariable) is { Length: > 0 } fromEnvironment)
                fontPath = fromEnvironment;
            IReadOnlyList<string>? script = null;
            if (parse.GetValue(inputScript) is { } scriptPath)
            {
                try
                {
                    script = Scenic.Raylib.RaylibHost.ReadInputScript(scriptPath);
                }
                catch (FormatException ex)
                {
                    Console.Error.WriteLine(ex.Message);
                    return 1;
                }
            }
            if (parse.GetValue(simRate) is not null && (parse.GetValue(radio) is "bluez" or "mock" || parse.GetValue(replay) is not null))
            {
                Console.Error.WriteLine("--sim-rate works only on the simulated devices.");
                return 1;
            }
            if (parse.GetValue(statsFrom) is { } from)
            {
                if (!parse.GetValue(stats))
                {
                    Console.Error.WriteLine("--stats-from works only with --stats.");
                    return 1;
                }
                if (from > parse.GetValue(frames))
                {
                    Console.Error.WriteLine("--stats-from must not be past the last of --frames.");
                    return 1;
                }
            }
            return run(new AppOptions(
                parse.GetValue(dataDir),
                parse.GetValue(configDir),
                screenshotPath,
                parse.GetValue(frames) ?? (screenshotPath is null ? null : DefaultScreenshotFrames),
                parse.GetValue(gallery),
                fontPath,
                script,
                parse.GetValue(replay) is { } replayPath ? Path.GetFullPath(replayPath) : null,
                radios.FirstOrDefault(r => r.Name == parse.GetValue(radio))?.Kind,
                parse.GetValue(stats),
                parse.GetValue(verbose),
                parse.GetValue(recordMessages),
                parse.GetValue(simRate),
                parse.GetValue(adapter),
                parse.GetValue(statsFrom)));
        });
        return root;
    }

    /// <summary>Refuses a whole number outside [min, max]; a value that is no whole number is left
    /// to the parser, which says so itself (reading it here would throw).</summary>
    private static void RefuseOutside(Option<int?> option, int min, int max, string message) =>
        option.Validators.Add(result =>
        {
            if (result.Tokens is [var token] && int.TryParse(token.Value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var value)
                && (value < min || value > max))
                result.AddError(message);
        });
}
