using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Scenic.Raylib;

/// <summary>Opens the native window, or tells why it cannot, without ever crashing the process.
/// Raylib 5.5 goes on into its GL set-up after the window system refused it and calls through
/// null GL function pointers; a display can pass <see cref="DisplayProbe"/> and still refuse the
/// window's own connection a moment later. So the GL entry points are first aimed at harmless
/// stand-ins (the real ones replace them once a context exists), the window system's complaint is
/// caught from Raylib's trace, and a refusal is tried again for a short while.</summary>
internal static unsafe class WindowOpening
{
    /// <summary>How long a refusing display is tried again before the app gives up.</summary>
    public static readonly TimeSpan RetryPeriod = TimeSpan.FromSeconds(2);

    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(250);

    private static readonly List<string> Warnings = [];

    /// <summary>Null when the window is open (<paramref name="hidden"/>: not shown yet), else why it could not be opened.</summary>
    public static string? Open(int width, int height, string title, bool hidden = false)
    {
        RasteriserThreads.Choose();
        var clock = Stopwatch.StartNew();
        for (var attempt = 1; ; attempt++)
        {
            var problem = attempt == 1 ? WindowWarmUp.FirstCheck() : DisplayProbe.Problem();
            if (problem is { Permanent: true })
                return problem.Reason;
            if (problem is null)
            {
                var refusal = TryInitWindow(width, height, title, hidden);
                if (refusal is null)
                    return null;
                problem = new DisplayProblem(refusal, Permanent: false);
            }
            if (clock.Elapsed + RetryPause > RetryPeriod)
                return problem.Reason;
            Thread.Sleep(RetryPause);
        }
    }

    private static string? TryInitWindow(int width, int height, string title, bool hidden)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetTraceLogCallback(&CollectWarning);
        Rlgl.LoadExtensions((void*)(delegate* unmanaged[Cdecl]<sbyte*, IntPtr>)&GlStandIns.Find);
        // The stand-ins offer no extensions, which GL's loader finds worth a warning.
        Warnings.Clear();
        SetConfigFlags(hidden ? ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow : ConfigFlags.ResizableWindow);
        InitWindow(width, height, title);
        SetTraceLogCallback(null);
        if (IsWindowReady())
        {
            // What Raylib would have printed itself.
            foreach (var warning in Warnings)
                Console.WriteLine("WARNING: " + warning);
            return null;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var said = Warnings.LastOrDefault(w => w.Contains("Description: ", StringComparison.Ordinal));
        return said is null
            ? $"cannot open a window on \"{display}\""
            : $"cannot open a window on \"{display}\" ({said[(said.IndexOf("Description: ", StringComparison.Ordinal) + 13)..]})";
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void CollectWarning(int level, sbyte* text, sbyte* args) =>
        Warnings.Add(Logging.GetLogMessage(new IntPtr(text), new IntPtr(args)));

    /// <summary>GL entry points that do nothing and answer zero, enough for Raylib's set-up to
    /// pass through without a context.</summary>
    private static class GlStandIns
    {
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        public static IntPtr Find(sbyte* name)
        {
            var text = new string(name);
            if (text == "glGetString" || text == "glGetStringi")
                return (IntPtr)(delegate* unmanaged[Cdecl]<uint, uint, byte*>)&Version;
            if (text is "glGetIntegerv" or "glGetFloatv" or "glGetBooleanv" || text.StartsWith("glGen", StringComparison.Ordinal))
                return (IntPtr)(delegate* unmanaged[Cdecl]<int, int*, void>)&ZeroSecond;
            if (text.StartsWith("glGet", StringComparison.Ordinal) && text.EndsWith("iv", StringComparison.Ordinal))
                return (IntPtr)(delegate* unmanaged[Cdecl]<uint, uint, int*, void>)&ZeroThird;
            return (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr>)&Nothing;
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static IntPtr Nothing() => IntPtr.Zero;

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static byte* Version(uint name, uint index) =>
            (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetReference("3.3 (no context)\0"u8));

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static void ZeroSecond(int count, int* values)
        {
            // The first argument is a count for glGen*, a parameter name for glGet*v.
            var written = count is > 0 and < 64 ? count : 1;
            for (var i = 0; i < written; i++)
                values[i] = 0;
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static void ZeroThird(uint target, uint name, int* values) => *values = 0;
    }
}
