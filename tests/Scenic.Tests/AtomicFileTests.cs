/*
 * Checks that an atomic write refuses a read-only target and that start-up cleaning picks
 * temporary files by name and age. Each test works in the folders of its own test context, and the
 * cleaning takes the current time as an argument, so ages are set without waiting.
 */
namespace Scenic.Tests;

public class AtomicFileTests
{
    [Fact]
    public void A_read_only_file_is_not_replaced_and_the_refusal_says_so()
    {
        using var context = EngineContext.ForTest();
        var path = Path.Combine(context.Paths.PersistentDataPath, "report.csv");
        File.WriteAllText(path, "kept");
        new FileInfo(path).IsReadOnly = true;

        var refusal = Assert.Throws<UnauthorizedAccessException>(() => AtomicFile.WriteAllText(path, "new"));

        Assert.Equal(path + " is read-only", refusal.Message);
        Assert.Equal("kept", File.ReadAllText(path));
        // A single file in the folder shows that the refused write left no temporary file behind.
        Assert.Single(Directory.GetFiles(context.Paths.PersistentDataPath));
    }

    [Fact]
    public void Start_up_cleaning_removes_only_old_temporary_files_of_our_own_pattern()
    {
        using var context = EngineContext.ForTest();
        var now = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        var data = context.Paths.PersistentDataPath;
        var config = context.Paths.ConfigDirectory;
        // This local function hides the File class inside the method, hence the full
        // System.IO.File names.
        string File(string folder, string name, TimeSpan age)
        {
            var path = Path.Combine(folder, name);
            System.IO.File.WriteAllText(path, "x");
            System.IO.File.SetLastWriteTimeUtc(path, now - age);
            return path;
        }
        var old = TimeSpan.FromHours(2);
        var leftovers = new[]
        {
            File(data, "TESK_Log_A_20261223_101500_UTC.bin.0123abcd.tmp", old),
            File(config, "preferences.json.89abcdef.tmp", old),
        };
        // Each of these misses one condition: only 10 seconds old, no hex part, capital hex
        // letters, seven digits instead of eight, no .tmp ending.
        var kept = new[]
        {
            File(data, "TESK_Log_B.bin.0123abcd.tmp", TimeSpan.FromSeconds(10)),
            File(data, "notes.tmp", old),
            File(data, "report.0123ABCD.tmp", old),
            File(data, "report.0123abc.tmp", old),
            File(data, "ble.log", old),
        };

        context.Paths.RemoveInterruptedWrites(now, context.Trace);

        Assert.All(leftovers, path => Assert.False(System.IO.File.Exists(path), path));
        Assert.All(kept, path => Assert.True(System.IO.File.Exists(path), path));
        // The two leftovers lie in different folders, yet one notice must count both.
        Assert.Equal("Removed 2 temporary file(s) left by an interrupted write", Assert.Single(context.Trace.Notices));
    }

    [Fact]
    public void A_clean_start_says_nothing()
    {
        using var context = EngineContext.ForTest();
        AtomicFile.WriteAllText(Path.Combine(context.Paths.PersistentDataPath, "a.csv"), "a");
        context.Paths.RemoveInterruptedWrites(DateTime.UtcNow.AddHours(1), context.Trace);
        Assert.Empty(context.Trace.Lines);
        Assert.Equal("a", File.ReadAllText(Path.Combine(context.Paths.PersistentDataPath, "a.csv")));
    }
}
