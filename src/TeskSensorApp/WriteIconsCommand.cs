using System.CommandLine;
using System.Globalization;
using Scenic.Raylib;
using TeskSensorApp.View.Art;

namespace TeskSensorApp;

/// <summary>`write-icons DIR`: draws the app icon in the sizes desktops look for, as an icon theme
/// under DIR (DIR/hicolor/48x48/apps/tesk-sensor-app.png, ...). The installer calls it; hidden from --help.</summary>
public static class WriteIconsCommand
{
    public const string Name = "write-icons";
    public const string IconName = "tesk-sensor-app";

    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    public static Command Create()
    {
        var folder = new Argument<string>("DIR") { Description = "The icon themes' folder, e.g. ~/.local/share/icons" };
        var command = new Command(Name, "Write the app icon as PNG files of an icon theme") { folder };
        command.Hidden = true;
        command.SetAction(parse => Run(parse.GetValue(folder)!, parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return command;
    }

    /// <summary>Writes every size and prints each file's path; on failure the reason and 1.</summary>
    private static int Run(string folder, TextWriter output, TextWriter error)
    {
        try
        {
            foreach (var size in Sizes)
            {
                var pixels = size.ToString(CultureInfo.InvariantCulture);
                var directory = Path.Combine(Path.GetFullPath(folder), "hicolor", $"{pixels}x{pixels}", "apps");
                Directory.CreateDirectory(directory);
                var path = Path.Combine(directory, IconName + ".png");
                PngFile.Save(AppArt.DrawAppIcon(size), path);
                output.WriteLine(path);
            }
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{Name}: {ex.Message}");
            return 1;
        }
    }
}
