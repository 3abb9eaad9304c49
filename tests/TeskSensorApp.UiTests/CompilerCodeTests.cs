using System.Runtime.InteropServices;
using Scenic.Raylib;

namespace TeskSensorApp.UiTests;

/// <summary>The software GL's shader compiler code that the host gives back (no window needed).</summary>
public sealed class CompilerCodeTests
{
    private const string Llvm = "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1";

    public static TheoryData<string, bool> MapsLines => new()
    {
        { $"7f63ace00000-7f63b357c000 r-xp 00000000 08:01 1234    {Llvm}", true },
        { "7f63ace00000-7f63b357c000 r-xp 00000000 08:01 1234    /usr/lib/llvm-19/lib/libLLVM.so.19.1", true },
        { $"7f63ace00000-7f63b357c000 r-xp 00000000 08:01 1234    {Llvm} (deleted)", true },
        // The loader's relocated data and writable pages hold changes: never dropped.
        { $"7f63ace00000-7f63b357c000 r--p 00000000 08:01 1234    {Llvm}", false },
        { $"7f63ace00000-7f63b357c000 rw-p 00000000 08:01 1234    {Llvm}", false },
        { $"7f63ace00000-7f63b357c000 rwxp 00000000 08:01 1234    {Llvm}", false },
        { $"7f63ace00000-7f63b357c000 r-xs 00000000 08:01 1234    {Llvm}", false },
        { "7f63ace00000-7f63b357c000 r-xp 00000000 08:01 1234    /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so", false },
        { "7f63ace00000-7f63b357c000 r-xp 00000000 08:01 1234    /opt/libLLVMtools/bin/run", false },
        { "7f63ace00000-7f63b357c000 r-xp 00000000 00:00 0", false },
        { $"7f63b357c000-7f63ace00000 r-xp 00000000 08:01 1234    {Llvm}", false },
    };

    [Theory]
    [MemberData(nameof(MapsLines))]
    public void Only_the_compilers_unwritten_code_mappings_are_taken(string line, bool taken)
    {
        var code = CompilerCode.FromMaps(["55dac6988000-55dac942b000 rw-p 00000000 00:00 0    [heap]", line]);

        if (!taken)
        {
            Assert.Null(code);
            return;
        }
        Assert.NotNull(code);
        Assert.Equal([(0x7f63ace00000UL, 0x677c000UL)], code.Ranges.Select(range => ((ulong)range.Start, (ulong)range.Length)));
    }

    [Fact]
    public void Given_back_pages_leave_the_resident_set_and_read_the_same_again()
    {
        if (!OperatingSystem.IsLinux())
            return;
        const int pages = 16;
        var pageSize = Environment.SystemPageSize;
        var path = Path.Combine(Directory.CreateTempSubdirectory("compiler-code").FullName, "libLLVM-test.so.1");
        var content = new byte[pages * pageSize];
        new Random(7).NextBytes(content);
        File.WriteAllBytes(path, content);
        using var file = File.OpenHandle(path);
        var length = (nuint)content.Length;
        var start = Map(0, length, ProtRead | ProtExec, MapPrivate, (int)file.DangerousGetHandle(), 0);
        Assert.NotEqual(-1, start);
        try
        {
            var before = Read(start, content.Length);
            Assert.Equal(content, before);
            Assert.Equal(pages * pageSize / 1024, ResidentKiB(start));
            var end = start + (nint)length;
            var code = CompilerCode.FromMaps([$"{start:x}-{end:x} r-xp 00000000 08:01 99    {path}"]);
            Assert.NotNull(code);

            code.GiveBack();

            Assert.Equal(0, ResidentKiB(start));
            Assert.Equal(content, Read(start, content.Length));
        }
        finally
        {
            _ = Unmap(start, length);
            File.Delete(path);
        }
    }

    private static byte[] Read(nint start, int length)
    {
        var bytes = new byte[length];
        Marshal.Copy(start, bytes, 0, length);
        return bytes;
    }

    /// <summary>The Rss line of the mapping that starts at <paramref name="start"/> in /proc/self/smaps.</summary>
    private static int ResidentKiB(nint start)
    {
        var header = $"{start:x}-";
        var inMapping = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (line.StartsWith(header, StringComparison.Ordinal))
                inMapping = true;
            else if (inMapping && line.StartsWith("Rss:", StringComparison.Ordinal))
                return int.Parse(line["Rss:".Length..].Trim().Split(' ')[0]);
        }
        throw new InvalidOperationException("mapping not found");
    }

    private const int ProtRead = 1, ProtExec = 4, MapPrivate = 2;

    [DllImport("libc", EntryPoint = "mmap")]
    private static extern nint Map(nint address, nuint length, int protection, int flags, int file, long offset);

    [DllImport("libc", EntryPoint = "munmap")]
    private static extern int Unmap(nint address, nuint length);
}
