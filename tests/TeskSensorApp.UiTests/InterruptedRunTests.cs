using System.Globalization;
using System.Text;
using System.Xml.Linq;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.View;

namespace TeskSensorApp.UiTests;

/// <summary>The app in the real window recording a MORV, ended from outside: Ctrl+C and SIGTERM
/// run its quit step, kill -9 leaves a file that the next start completes.</summary>
public sealed class InterruptedRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("interrupted-").FullName;

    private string Data => Path.Combine(_folder, "data");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Starts the app on the simulated devices, connects the MORV and starts a recording, which runs until the app ends.</summary>
    private AppProcess.Running StartRecording()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "config"));
        // Terms accepted and the introduction seen, as after an earlier run.
        File.WriteAllText(Path.Combine(_folder, "config", "preferences.json"), """{"Integers":{"EulaResult":1,"DontShowAgain":1},"Texts":{}}""");
        string search, record;
        using (var layout = new AppLayout())
            (search, record) = (At(layout.Centre(ConnectScreen.ConnectButtonName)), At(layout.Centre(RecordButtons.RecordButtonName)));
        var script = Path.Combine(_folder, "record.txt");
        File.WriteAllText(script, $"30 move {search}\n31 press\n33 release\n200 tap MORV-51C8\n450 move {record}\n451 press\n453 release\n");
        return AppProcess.Start(["--radio", "simulated", "--input-script", script, "--data-dir", Data, "--config-dir", Path.Combine(_folder, "config")]);
    }

    private static string At(System.Numerics.Vector2 point) => string.Create(CultureInfo.InvariantCulture, $"{point.X:0} {point.Y:0}");

    private string? Recording() => Directory.Exists(Data) ? Directory.GetFiles(Data, "MORV_Rec_MORV-51C8_*_UTC.xml").SingleOrDefault() : null;

    /// <summary>What another reader sees of the file the app still writes.</summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream, Encoding.UTF8).ReadToEnd();
    }

    private static int CompleteRecords(string text) => text.Split("</TeskSensorData>").Length - 1;

    private static List<string> Timestamps(string path) =>
        XDocument.Load(path).Root!.Elements(TeskSensorData.ElementName).Select(r => r.Element("Timestamp")!.Value).ToList();

    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public void A_quit_signal_saves_the_recording_and_ends_with_code_0(string signal)
    {
        using var app = StartRecording();
        app.WaitUntil(() => Recording() is { } file && CompleteRecords(ReadShared(file)) > 0, "the first recorded values");

        app.Signal(signal);
        var run = app.WaitForExit();

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");
        var text = File.ReadAllText(Recording()!);
        Assert.EndsWith("</Sensorlog>\n", text);
        Assert.NotEmpty(Timestamps(Recording()!));
        Assert.DoesNotContain("cut short", File.ReadAllText(Path.Combine(Data, "trace.log")));
    }

    [Fact]
    public void A_recording_killed_with_the_app_is_complete_after_the_next_start()
    {
        string seen;
        using (var app = StartRecording())
        {
            app.WaitUntil(() => Recording() is { } file && CompleteRecords(ReadShared(file)) > 100, "a hundred recorded values");
            seen = ReadShared(Recording()!);
            app.Signal("KILL");
            app.WaitForExit();
        }
        var path = Recording()!;
        Assert.Throws<System.Xml.XmlException>(() => XDocument.Load(path));

        var next = AppProcess.Run(["--frames", "3", "--data-dir", Data, "--config-dir", Path.Combine(_folder, "config")]);

        Assert.True(next.ExitCode == 0, $"exit {next.ExitCode}: {next.StandardError}");
        Assert.Contains("A recording cut short when the app last ended was completed: " + path, next.StandardError);
        var kept = Timestamps(path);
        var before = XDocument.Parse(seen[..(seen.LastIndexOf("</TeskSensorData>", StringComparison.Ordinal) + 17)] + "</Sensorlog>")
            .Root!.Elements(TeskSensorData.ElementName).Select(r => r.Element("Timestamp")!.Value).ToList();
        Assert.Equal(before, kept.Take(before.Count));
    }
}
