/*
 * Checks how InputFile treats paths on disk: it reads regular files and links to them, refuses
 * devices, pipes, folders and oversized files with short messages, splits text into lines and
 * tells where a link leads. xUnit builds a new instance for each test case, so the temporary
 * folder in _folder is fresh per case and Dispose removes it afterwards. The mkfifo command and
 * the /dev paths tie these tests to Unix-like systems.
 */
using System.Diagnostics;

namespace Scenic.Tests;

public sealed class InputFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("scenic-input-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Opening a pipe that has no writer blocks a plain reader, so this is a case that could hang.
    /// The wait ensures the pipe exists before its path is used.
    /// </summary>
    private string Fifo()
    {
        var path = Path.Combine(_folder, "pipe");
        using var mkfifo = Process.Start("mkfifo", path);
        mkfifo.WaitForExit();
        return path;
    }

    public static TheoryData<string> NotRegular() => new() { "fifo", "/dev/zero", "/dev/null", "folder", "link to /dev/zero" };

    [Theory]
    [MemberData(nameof(NotRegular))]
    public void Sources_that_are_not_regular_files_are_refused_without_blocking(string source)
    {
        var path = source switch
        {
            "fifo" => Fifo(),
            "folder" => _folder,
            "link to /dev/zero" => File.CreateSymbolicLink(Path.Combine(_folder, "zero"), "/dev/zero").FullName,
            _ => source,
        };
        // The message shows that the kind of source stops the read, not the limit of 1 MiB, which
        // the endless /dev/zero would also exceed.
        var error = Assert.Throws<InvalidDataException>(() => InputFile.ReadAllText(path, 1 << 20));
        Assert.Equal("not a regular file", error.Message);
        Assert.False(InputFile.IsRegularFile(path));
    }

    [Fact]
    public void A_link_to_a_regular_file_is_read()
    {
        var target = Path.Combine(_folder, "a.log");
        File.WriteAllText(target, "[0]x\n");
        var link = File.CreateSymbolicLink(Path.Combine(_folder, "b.log"), target).FullName;
        Assert.Equal("[0]x\n", InputFile.ReadAllText(link, 100));
        Assert.True(InputFile.IsLink(link));
        Assert.False(InputFile.IsLink(target));
    }

    [Fact]
    public void Files_above_the_limit_are_refused_in_plain_words()
    {
        var path = Path.Combine(_folder, "big.log");
        // One byte over the limit of 2048. The same file passes under 4096 and gives 2049
        // characters, one per zero byte.
        File.WriteAllBytes(path, new byte[2049]);
        Assert.Equal("larger than 2 KB", Assert.Throws<InvalidDataException>(() => InputFile.ReadAllText(path, 2048)).Message);
        Assert.Equal(2048, InputFile.ReadAllText(path, 4096).Length - 1);
        Assert.Equal("no such file", Assert.Throws<InvalidDataException>(() => InputFile.ReadAllText(Path.Combine(_folder, "absent"), 10)).Message);
    }

    [Fact]
    public void Lines_split_at_every_line_end_and_a_long_line_is_refused_with_its_number()
    {
        var path = Path.Combine(_folder, "lines.log");
        // A \r\n pair counts as one line end, and so does a lone \n or \r, so \n\n leaves an empty
        // line between b and c.
        File.WriteAllText(path, "a\r\nb\n\nc\rd");
        Assert.Equal(["a", "b", "", "c", "d"], InputFile.ReadLines(path, 100, 1));
        File.WriteAllText(path, "a\nbb\nccc\n");
        var read = new List<string>();
        // Enumerating inside the lambda lets a lazy reader's exception reach Assert.Throws. The
        // limit is inclusive: bb passes at 2, ccc fails.
        var error = Assert.Throws<InvalidDataException>(() => read.AddRange(InputFile.ReadLines(path, 100, 2)));
        Assert.Equal("line 3 is longer than 2 characters", error.Message);
    }

    [Fact]
    public void Only_links_into_the_folder_resolve_into_it()
    {
        var inside = Path.Combine(_folder, "ble.log");
        Assert.True(InputFile.ResolvesInto(inside, _folder));
        var other = Directory.CreateTempSubdirectory("scenic-other-").FullName;
        try
        {
            var outside = File.CreateSymbolicLink(Path.Combine(_folder, "out.log"), Path.Combine(other, "victim")).FullName;
            // The relative target is taken from the link's own folder, so this stays inside.
            // Neither link's target exists.
            var within = File.CreateSymbolicLink(Path.Combine(_folder, "in.log"), "ble.log").FullName;
            Assert.False(InputFile.ResolvesInto(outside, _folder));
            Assert.True(InputFile.ResolvesInto(within, _folder));
        }
        finally
        {
            Directory.Delete(other, recursive: true);
        }
    }
}
