using System.Runtime.InteropServices;

namespace Scenic.Raylib;

/// <summary>Why no window can be opened; a permanent problem is not worth trying again.</summary>
internal sealed record DisplayProblem(string Reason, bool Permanent);

/// <summary>Checks that an X display can be opened before Raylib tries, so a missing display
/// is told in plain words.</summary>
internal static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Null when a window can be opened, else why not.</summary>
    public static DisplayProblem? Problem()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return new DisplayProblem(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "neither DISPLAY nor WAYLAND_DISPLAY is set"
                : "DISPLAY is not set (the window needs X11; under Wayland start it with XWayland)", Permanent: true);
        }
        try
        {
            var connection = XOpenDisplay(IntPtr.Zero);
            if (connection == IntPtr.Zero)
                return new DisplayProblem($"cannot open the X display \"{display}\"", Permanent: false);
            XCloseDisplay(connection);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return new DisplayProblem("the X11 client library (libx11-6) is not installed", Permanent: true);
        }
    }
}
