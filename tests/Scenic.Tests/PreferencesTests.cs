/*
 * Checks that Preferences keeps integers and texts in a JSON file: changes reach the disk with the
 * call that makes them, an unreadable file gives defaults plus one trace entry, and its contents
 * are kept in a copy when a save replaces them. Tests write the file by hand or open a second
 * Preferences on it, since a new instance knows only what was saved. Another class checks which
 * folders a test context removes when it is disposed.
 */
namespace Scenic.Tests;

public class PreferencesTests
{
    [Fact]
    public void Values_survive_a_new_instance_on_the_same_file()
    {
        using var context = EngineContext.ForTest();
        var file = context.Paths.PreferencesFile;
        context.Preferences.SetInt("EulaResult", 1);
        context.Preferences.SetString("ModelName", "pelm.3DModel2");
        context.Preferences.SetInt("DontShowAgain", 1);
        context.Preferences.DeleteKey("DontShowAgain");

        // No save or close call comes before this, so the setters and DeleteKey must have written
        // the file themselves. The search for *.tmp below shows that no temporary file is left
        // beside it.
        var reopened = new Preferences(file, context.Trace);

        Assert.Equal(1, reopened.GetInt("EulaResult"));
        Assert.Equal("pelm.3DModel2", reopened.GetString("ModelName"));
        Assert.False(reopened.HasKey("DontShowAgain"));
        Assert.Equal(7, reopened.GetInt("DontShowAgain", 7));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp"));
        Assert.Empty(context.Trace.Lines);
    }

    /// <summary>
    /// Three ways to be unreadable: broken JSON, valid JSON with an array at the top, and the right
    /// outline with text where an integer belongs. One bad value is enough to reject the file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"Integers\": {\"EulaResult\": \"yes\"}}")]
    public void A_corrupt_file_gives_defaults_and_one_trace_line(string contents)
    {
        using var context = EngineContext.ForTest();
        var file = context.Paths.PreferencesFile;
        File.WriteAllText(file, contents);

        var preferences = new Preferences(file, context.Trace);

        Assert.Equal(0, preferences.GetInt("EulaResult"));
        Assert.False(preferences.HasKey("EulaResult"));
        var line = Assert.Single(context.Trace.Lines);
        Assert.StartsWith($"Preferences file {file} is unreadable, using defaults: ", line);

        preferences.SetInt("EulaResult", 1);
        Assert.Equal(1, new Preferences(file, context.Trace).GetInt("EulaResult"));
    }

    [Fact]
    public void Setting_the_stored_value_again_leaves_the_file_alone()
    {
        using var context = EngineContext.ForTest();
        var file = context.Paths.PreferencesFile;
        context.Preferences.SetInt("EulaResult", 1);
        context.Preferences.SetString("ModelName", "pelm");
        // Marks the file: a write would replace it.
        File.WriteAllText(file, "{ \"Integers\": { \"EulaResult\": 1 }, \"Texts\": { \"ModelName\": \"pelm\" } }");

        // The text written by hand is compact while a save writes indented JSON, so even a save of
        // equal values would show as a difference below.
        context.Preferences.SetInt("EulaResult", 1);
        context.Preferences.SetString("ModelName", "pelm");
        Assert.Equal("{ \"Integers\": { \"EulaResult\": 1 }, \"Texts\": { \"ModelName\": \"pelm\" } }", File.ReadAllText(file));

        // The same text under an integer's key, and an integer's new value, are changes.
        context.Preferences.SetString("EulaResult", "1");
        context.Preferences.SetInt("ModelName", 2);
        var reopened = new Preferences(file, context.Trace);
        Assert.Equal("1", reopened.GetString("EulaResult"));
        Assert.Equal(2, reopened.GetInt("ModelName"));
    }

    [Fact]
    public void Preferences_read_in_the_background_are_whole_at_the_first_change_made_at_once()
    {
        using var context = EngineContext.ForTest();
        var file = context.Paths.PreferencesFile;
        File.WriteAllText(file, "{ \"Integers\": { \"EulaResult\": 1 }, \"Texts\": { \"ModelName\": \"pelm\" } }");

        // The change is made before anything has waited for the background read. It must build on
        // the values already on disk, or its save would wipe EulaResult and ModelName.
        Preferences.ReadInBackground(file, context.Trace).SetInt("DontShowAgain", 1);

        var reopened = Preferences.ReadInBackground(file, context.Trace);
        Assert.Equal((1, "pelm", 1), (reopened.GetInt("EulaResult"), reopened.GetString("ModelName"), reopened.GetInt("DontShowAgain")));
        Assert.Empty(context.Trace.Lines);
    }

    [Fact]
    public void A_corrupt_file_read_in_the_background_gives_defaults_and_is_kept_beside()
    {
        using var context = EngineContext.ForTest();
        var file = context.Paths.PreferencesFile;
        File.WriteAllText(file, "{ \"Integers\": { \"EulaResult\": \"yes\" } }");

        var preferences = Preferences.ReadInBackground(file, context.Trace);

        // The first lookup has to wait for the read, so the notice is in the trace by the next
        // line.
        Assert.False(preferences.HasKey("EulaResult"));
        Assert.StartsWith($"Preferences file {file} is unreadable, using defaults: ", Assert.Single(context.Trace.Notices));
        preferences.SetInt("EulaResult", 1);
        Assert.Equal("{ \"Integers\": { \"EulaResult\": \"yes\" } }", File.ReadAllText(file + ".corrupt"));
    }

    [Fact]
    public void The_file_is_indented_json_a_person_can_read_and_mend()
    {
        using var context = EngineContext.ForTest();
        context.Preferences.SetInt("EulaResult", 1);
        context.Preferences.SetInt("DontShowAgain", -1);
        context.Preferences.SetString("ModelName", "pelm \"2\"");

        Assert.Equal("""
            {
              "Integers": {
                "EulaResult": 1,
                "DontShowAgain": -1
              },
              "Texts": {
                "ModelName": "pelm \u00222\u0022"
              }
            }
            """, File.ReadAllText(context.Paths.PreferencesFile));
    }
}

public class TestContextTests
{
    [Fact]
    public void A_test_context_removes_its_own_temporary_folders_but_keeps_a_given_root()
    {
        string data;
        // The block disposes the context before the check; data is declared outside so that its
        // parent folder can still be looked for.
        using (var context = EngineContext.ForTest())
        {
            data = context.Paths.PersistentDataPath;
            File.WriteAllText(Path.Combine(data, "ble.log"), "x");
        }
        Assert.False(Directory.Exists(Path.GetDirectoryName(data)));

        var root = Path.Combine(Path.GetTempPath(), "scenic-kept-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first context is disposed before the second opens, so the value is found only if
            // the given root outlives it. The second is disposed at the end of the try block,
            // before the folder is deleted.
            using (var first = EngineContext.ForTest(root))
                first.Preferences.SetInt("EulaResult", 1);
            using var second = EngineContext.ForTest(root);
            Assert.Equal(1, second.Preferences.GetInt("EulaResult"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}

public class UnreadablePreferencesTests
{
    [Fact]
    public void An_unreadable_file_is_kept_beside_before_the_first_save_and_the_user_is_told_once()
    {
        using var context = EngineContext.ForTest();
        var file = context.Paths.PreferencesFile;
        File.WriteAllText(file, "{ \"Integers\": { \"EulaResult\": 1 ");

        var preferences = new Preferences(file, context.Trace);
        // Reading alone leaves the file in place. The first change keeps a copy and saves; the
        // second must neither overwrite that copy with readable contents nor add a notice.
        Assert.True(File.Exists(file));
        preferences.SetInt("EulaResult", 1);
        preferences.SetInt("DontShowAgain", 1);

        Assert.Equal("{ \"Integers\": { \"EulaResult\": 1 ", File.ReadAllText(file + ".corrupt"));
        Assert.Equal(1, new Preferences(file, context.Trace).GetInt("DontShowAgain"));
        Assert.StartsWith($"Preferences file {file} is unreadable, using defaults: ", Assert.Single(context.Trace.Notices));
    }

    [Fact]
    public void A_second_unreadable_file_is_kept_beside_the_first_copy()
    {
        using var context = EngineContext.ForTest();
        var file = context.Paths.PreferencesFile;
        foreach (var contents in new[] { "first {", "second {", "third {" })
        {
            File.WriteAllText(file, contents);
            // The save leaves a readable file, which the next round replaces with broken text.
            // Copies are numbered from the second on, so an older one is not overwritten.
            new Preferences(file, context.Trace).SetInt("EulaResult", 1);
        }

        Assert.Equal("first {", File.ReadAllText(file + ".corrupt"));
        Assert.Equal("second {", File.ReadAllText(file + ".corrupt.2"));
        Assert.Equal("third {", File.ReadAllText(file + ".corrupt.3"));
    }

    [Fact]
    public void A_readable_file_leaves_no_corrupt_copy()
    {
        using var context = EngineContext.ForTest();
        context.Preferences.SetInt("EulaResult", 1);
        // A second instance saves a new value over a file it could read, which calls for no copy.
        new Preferences(context.Paths.PreferencesFile, context.Trace).SetInt("EulaResult", 2);
        Assert.False(File.Exists(context.Paths.PreferencesFile + ".corrupt"));
        Assert.Empty(context.Trace.Notices);
    }
}
