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

    private static string[] ReadShared(string file)
    {
        using var reader = new StreamReader(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
