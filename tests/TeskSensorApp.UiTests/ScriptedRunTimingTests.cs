namespace TeskSensorApp.UiTests;

/// <summary>A scripted run keeps the app's time by its frames, so a script meets the simulated
/// devices at the same moments on a busy machine as on an idle one.</summary>
public sealed class ScriptedRunTimingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("scripted-timing-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string RecordedMessages(string name)
    {
        var data = Path.Combine(_folder, name);
        var run = AppProcess.Run(["--radio", "simulated", "--input-script", Path.Combine(_folder, "script.txt"), "--frames", "400", "--record-messages",
            "--data-dir", data, "--config-dir", Path.Combine(_folder, "config")]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");
        return File.ReadAllText(Path.Combine(data, "ble.log"));
    }

    [Fact]
    public void Two_runs_of_one_script_hear_the_same_messages_at_the_same_moments()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "config"));
        File.WriteAllText(Path.Combine(_folder, "config", "preferences.json"), """{"Integers":{"EulaResult":1,"DontShowAgain":1},"Texts":{}}""");
        File.WriteAllText(Path.Combine(_folder, "script.txt"), "30 tap Search devices\n200 tap MORV-51C8\n");

        var first = RecordedMessages("first");
        var second = RecordedMessages("second");

        Assert.Contains("ConnectedPeripheral~C4:64:E3:51:C8:01", first);
        Assert.Equal(first, second);
    }
}
