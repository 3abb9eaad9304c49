using System.Runtime.InteropServices;

namespace Scenic.Raylib;

/// <summary>How many worker threads Mesa's software rasteriser (llvmpipe) starts. By default it
/// starts one per core, and the window's small frames then cost more in handing the work to the
/// threads and waiting for them than in drawing: drawing on the window's own thread costs less
/// CPU and no more time per frame. Other GL drivers ignore the setting. A person's own choice in
/// the environment is kept.</summary>
internal static partial class RasteriserThreads
{
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>Ours: no worker threads, the rasteriser draws on the thread that calls the GL.</summary>
    public const string Ours = "0";

    /// <summary>The value to set when the environment holds <paramref name="present"/> (null: not
    /// set), or null to leave it as it is.</summary>
    public static string? ToSet(string? present) => present is null ? Ours : null;

    /// <summary>Sets ours in the process's native environment, which Mesa reads when the GL is
    /// loaded, so call it before the window opens. (.NET's own environment is a copy that native
    /// code does not see.)</summary>
    public static void Choose()
    {
        if (ToSet(Environment.GetEnvironmentVariable(Variable)) is { } value && OperatingSystem.IsLinux())
            _ = setenv(Variable, value, 0);
    }

    // Not overwriting: a value native code put there first stays too.
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
