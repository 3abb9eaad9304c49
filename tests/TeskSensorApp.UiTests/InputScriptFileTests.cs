using System.Diagnostics;
using Scenic.Raylib;

namespace TeskSensorApp.UiTests;

/// <summary>Hostile input scripts are refused before any window opens, naming the line or the file's fault.</summary>
public sealed class InputScriptFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("input-script-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Script(params string[] lines)
    {
        var path = Path.Combine(_folder, "script.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    [Theory]
    [InlineData("3 key 99999")]
    [InlineData("3 key None")]
    [InlineData("3 key escape")]
    [InlineData("3 resize 1e30 1e30")]
    [InlineData("3 resize 100000 100000")]
    [InlineData("3 resize 0 600")]
    [InlineData("3 move NaN 10")]
    [InlineData("3 move 1e30 10")]
    [InlineData("3 wheel Infinity")]
    public void A_command_out_of_bounds_is_refused_naming_its_line(string line)
    {
        var error = Assert.Throws<FormatException>(() => RaylibHost.ReadInputScript(Script("1 press", "2 release", line)));
        Assert.Equal("Input script line 3 is not a valid command: " + line, error.Message);
    }

    [Fact]
    public void Commands_within_bounds_are_taken()
    {
        var lines = RaylibHost.ReadInputScript(Script("1 key Escape", "2 resize 8192 100", "3 move -50 2000.5", "4 wheel -120"));
        Assert.Equal(4, lines.Count);
    }

    [Fact]
    public void Control_characters_in_a_refused_line_are_escaped()
    {
        var error = Assert.Throws<FormatException>(() => RaylibHost.ReadInputScript(Script("1 jump \u001B[2J\u0007")));
        Assert.Equal(@"Input script line 1 is not a valid command: 1 jump \x1B[2J\x07", error.Message);
    }

    [Theory]
    [InlineData("/dev/zero", "not a regular file")]
    [InlineData("fifo", "not a regular file")]
    [InlineData("large", "larger than 4 MB")]
    [InlineData("long line", "line 2 is longer than 4096 characters")]
    [InlineData("missing", "no such file")]
    public void A_file_that_is_not_a_small_regular_script_is_refused(string kind, string reason)
    {
        var path = Path.Combine(_folder, "script.txt");
        switch (kind)
        {
            case "/dev/zero": path = kind; break;
            case "fifo": Process.Start("mkfifo", path).WaitForExit(); break;
            case "large": File.WriteAllText(path, string.Concat(Enumerable.Repeat("1 press\n", 600_000))); break;
            case "long line": File.WriteAllText(path, "1 press\n1 type " + new string('x', 5000) + "\n"); break;
        }

        var error = Assert.Throws<FormatException>(() => RaylibHost.ReadInputScript(path));

        Assert.Equal($"Input script {path}: {reason}", error.Message);
    }
}
