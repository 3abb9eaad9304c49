namespace Scenic.Raylib;

/// <summary>The part of opening the window that needs nothing from the app, begun on a thread of
/// its own as the process starts, while the command line is read and the app is set up: the
/// display check, then loading the GL libraries (<see cref="GraphicsLibraries"/>).</summary>
public static class WindowWarmUp
{
    private static Task<DisplayProblem?>? _checked;

    /// <summary>Begins the warm-up and returns at once; a second call does nothing.</summary>
    public static void Begin()
    {
        if (_checked is not null)
            return;
        // Before another thread runs native code: setenv may move the environment under a getenv.
        RasteriserThreads.Choose();
        var check = new TaskCompletionSource<DisplayProblem?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _checked = check.Task;
        new Thread(() =>
        {
            DisplayProblem? problem;
            try
            {
                problem = DisplayProbe.Problem();
            }
            catch (Exception ex)
            {
                check.SetException(ex);
                return;
            }
            check.SetResult(problem);
            // Without a display no window is opened: nothing to load.
            if (problem is null)
                GraphicsLibraries.Load(Environment.GetEnvironmentVariable("__GLX_VENDOR_LIBRARY_NAME"), Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH"));
        })
        { IsBackground = true, Name = "Window warm-up" }.Start();
    }

    /// <summary>The first display check of an opening: the warm-up's, waited for, when one was
    /// begun and not taken yet, else one made now.</summary>
    internal static DisplayProblem? FirstCheck() =>
        Interlocked.Exchange(ref _checked, null) is { } early ? early.GetAwaiter().GetResult() : DisplayProbe.Problem();
}
