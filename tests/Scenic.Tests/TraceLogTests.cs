namespace Scenic.Tests;

public class TraceLogTests
{
    [Fact]
    public void The_app_log_file_holds_every_line_after_each_frame_and_after_dispose()
    {
        var root = Directory.CreateTempSubdirectory("scenic-trace-").FullName;
        try
        {
            var paths = new AppPaths(Path.Combine(root, "data"), Path.Combine(root, "config"));
            var file = Path.Combine(paths.PersistentDataPath, "trace.log");
            var trace = TraceLog.ForApp(file);
            using (var context = new EngineContext(new ManualClock(), paths, new Preferences(null, trace), trace, Platform.Desktop()).Enter())
            {
                trace.Log("before the frame");
                context.Player.Post(() => Trace.Log("during the frame"));
                context.Player.Tick(0.1f);
                Assert.Equal(["before the frame", "during the frame"], ReadShared(file));

                trace.Log("after the last frame");
            }
            Assert.Equal(["before the frame", "during the frame", "after the last frame"], ReadShared(file));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData(false, "Could not save the recording\n")]
    [InlineData(true, "Packet received 01 02\nCould not save the recording\n")]
    public void Standard_error_carries_notices_and_every_line_only_when_verbose(bool verbose, string expected)
    {
        var root = Directory.CreateTempSubdirectory("scenic-trace-").FullName;
        try
        {
            var file = Path.Combine(root, "trace.log");
            var standardError = new StringWriter { NewLine = "\n" };
            using (var trace = TraceLog.ForApp(file, verbose, standardError))
            {
                trace.Log("Packet received 01 02");
                trace.Notice("Could not save the recording");
            }
            Assert.Equal(expected, standardError.ToString());
            Assert.Equal(["Packet received 01 02", "Could not save the recording"], ReadShared(file));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData("link out", "it is a link out of its folder")]
    [InlineData("fifo", "it is not a regular file")]
    public void A_log_file_that_is_a_link_out_or_a_pipe_is_not_opened(string kind, string reason)
    {
        var root = Directory.CreateTempSubdirectory("scenic-trace-").FullName;
        var other = Directory.CreateTempSubdirectory("scenic-victim-").FullName;
        try
        {
            var file = Path.Combine(root, "trace.log");
            var victim = Path.Combine(other, "victim");
            File.WriteAllText(victim, "keep");
            if (kind == "fifo")
                System.Diagnostics.Process.Start("mkfifo", file).WaitForExit();
            else
                File.CreateSymbolicLink(file, victim);
            var standardError = new StringWriter { NewLine = "\n" };
            using (var trace = TraceLog.ForApp(file, standardError: standardError))
                trace.Log("a line");
            Assert.Equal("keep", File.ReadAllText(victim));
            Assert.Equal($"trace: cannot open log file {file}: {reason}\n", standardError.ToString());
        }
        finally
        {
            Directory.Delete(root, recursive: true);
            Directory.Delete(other, recursive: true);
        }
    }

    [Fact]
    public void The_log_file_is_capped_and_keeps_one_previous_file()
    {
        var root = Directory.CreateTempSubdirectory("scenic-trace-").FullName;
        try
        {
            var file = Path.Combine(root, "trace.log");
            File.WriteAllText(file, new string('o', 90) + "\n");
            using (var trace = TraceLog.ForApp(file, standardError: TextWriter.Null, maxFileBytes: 100))
            {
                for (var i = 0; i < 30; i++)
                    trace.Log($"line {i:D3}");
            }
            var current = ReadShared(file);
            var previous = ReadShared(file + ".1");
            Assert.InRange(new FileInfo(file).Length, 1, 100);
            Assert.InRange(new FileInfo(file + ".1").Length, 1, 100);
            Assert.Equal("line 029", current[^1]);
            Assert.Equal(Enumerable.Range(30 - current.Length - previous.Length, current.Length + previous.Length).Select(i => $"line {i:D3}"), previous.Concat(current));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData("Plug-in message dropped, too few fields: Log", "Plug-in message dropped, too few fields: Log")]
    [InlineData("name: \u001B[2J\u001B]0;owned\u0007", "name: \\x1B[2J\\x1B]0;owned\\x07")]
    [InlineData("a\r\nforged line\u0085", "a\\r\\nforged line\\x85")]
    [InlineData("MORV\u202Egnp.exe\u2066", "MORV\\u202Egnp.exe\\u2066")]
    [InlineData("tab\tkept, ümlaut kept", "tab\tkept, ümlaut kept")]
    public void Control_characters_are_escaped_and_ordinary_text_is_kept_exactly(string line, string written)
    {
        var trace = TraceLog.Capturing();
        trace.Notice(line);
        Assert.Equal(written, Assert.Single(trace.Lines));
        Assert.Equal(written, Assert.Single(trace.Notices));
    }

    [Fact]
    public void An_endless_line_is_cut()
    {
        var trace = TraceLog.Capturing();
        trace.Log(new string('x', TraceLog.MaxLineChars * 3));
        Assert.Equal(new string('x', TraceLog.MaxLineChars) + $" [cut, {TraceLog.MaxLineChars * 3} characters]", Assert.Single(trace.Lines));
    }

    private static string[] ReadShared(string file)
    {
        using var reader = new StreamReader(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
