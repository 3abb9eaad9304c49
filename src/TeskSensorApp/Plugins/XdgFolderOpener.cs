using System.ComponentModel;
using System.Diagnostics;

namespace TeskSensorApp.Plugins;

/// <summary>Opens a folder the way a Linux desktop does: "xdg-open FOLDER", started with an
/// argument list, so no shell ever reads the path.</summary>
public sealed class XdgFolderOpener(string program = XdgFolderOpener.OpenerProgram) : IFolderOpener
{
    public const string OpenerProgram = "xdg-open";

    public string Program { get; } = program;

    public string? Open(string folder)
    {
        var info = new ProcessStartInfo(Program) { UseShellExecute = false };
        info.ArgumentList.Add(Path.GetFullPath(folder));
        try
        {
            // The file manager lives on its own; the runtime reaps the opener when it ends.
            using var process = Process.Start(info);
            return process is null ? $"{Program} did not start" : null;
        }
        catch (Exception ex) when (ex is Win32Exception or IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }
}
