using System.Globalization;
using System.Runtime.InteropServices;

namespace Scenic.Raylib;

/// <summary>The machine code of the shader compiler a software GL keeps in the process (Mesa's
/// llvmpipe links LLVM). It runs while the rasteriser compiles a kind of drawing it has not seen
/// and then rests, but the pages it ran stay in the process's resident set: some 50 MiB, a third
/// of it. <see cref="GiveBack"/> lets them go. They are the library file's own unchanged pages, so
/// nothing is lost: a later compile reads them again from the file's cached pages.</summary>
internal sealed partial class CompilerCode
{
    private const int DontNeed = 4;

    private readonly (nint Start, nuint Length)[] _ranges;

    private CompilerCode((nint Start, nuint Length)[] ranges) => _ranges = ranges;

    /// <summary>The compiler's code in this process, or null when there is none (a GPU driver,
    /// another system).</summary>
    public static CompilerCode? InThisProcess()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        try
        {
            return FromMaps(File.ReadLines("/proc/self/maps"));
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The code mappings of LLVM's library among the lines of /proc/PID/maps. Only
    /// private, read-only, executable ones: their pages are never written, so dropping them
    /// cannot drop a change (the library's relocated data, which the loader wrote, is not among them).</summary>
    public static CompilerCode? FromMaps(IEnumerable<string> lines)
    {
        var ranges = new List<(nint, nuint)>();
        foreach (var line in lines)
        {
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 6 || fields[1] != "r-xp" || !IsLlvm(fields[5].Trim()))
                continue;
            var bounds = fields[0].Split('-');
            if (bounds.Length != 2
                || !ulong.TryParse(bounds[0], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var start)
                || !ulong.TryParse(bounds[1], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var end)
                || end <= start)
                continue;
            ranges.Add(((nint)start, (nuint)(end - start)));
        }
        return ranges.Count == 0 ? null : new CompilerCode(ranges.ToArray());
    }

    private static bool IsLlvm(string path) =>
        path.StartsWith('/') && Path.GetFileName(path).StartsWith("libLLVM", StringComparison.Ordinal) && path.Contains(".so", StringComparison.Ordinal);

    public IReadOnlyList<(nint Start, nuint Length)> Ranges => _ranges;

    /// <summary>Takes the compiler's pages out of the resident set; cheap when none are there.</summary>
    public void GiveBack()
    {
        foreach (var (start, length) in _ranges)
            _ = Advise(start, length, DontNeed);
    }

    [LibraryImport("libc", EntryPoint = "madvise")]
    private static partial int Advise(nint start, nuint length, int advice);
}
