/*
 * Checks what a live recording leaves on disk when it is stopped, blocked, starved of space or cut
 * short. The tests that record connect the simulated MORV through RecordingMorv, press the record
 * button, advance the app's frames and then read the XML back. The tests of interrupted recordings
 * need no device: they put hand-cut text made from Head and Record on disk and let
 * RecordingFile.Complete, or a fresh start of the app, finish it. Records parses the result
 * strictly, so a missing closing tag fails a test wherever it is called.
 */
using System.Text;
using System.Xml.Linq;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Simulation;
using TeskSensorApp.Testing;
using TeskSensorApp.Utils;
using TeskSensorApp.View;
using State = TeskSensorApp.Model.BluetoothLeDeviceState;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>Live recordings are on disk as they go: nothing is lost to a kill, a full disk or a
/// read-only folder, and a recording cut short is completed at the next start.</summary>
public sealed class LiveRecordingSafetyTests
{
    private static readonly SimulationOptions Instant = new() { AirLatency = TimeSpan.Zero };
    /// <summary>
    /// The opening of a recording, character for character: completed files are compared as whole
    /// strings, so spacing and line ends count.
    /// </summary>
    private const string Head = "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<Sensorlog>\n";
    /// <summary>
    /// One complete record with its final line end. The tests slice it to imitate a write that
    /// broke off, so its exact length matters to the ranges they use.
    /// </summary>
    private const string Record = "  <TeskSensorData>\n    <Timestamp>01.01.2026 12:00:00.000 UTC</Timestamp>\n    <Light>7</Light>\n  </TeskSensorData>\n";

    private static void ClickRecord(DataScreensApp app) => app.Find<Button>(RecordButtons.RecordButtonName).Press();

    /// <summary>What another reader sees of a file the app still has open.</summary>
    private static string ReadShared(string path)
    {
        // Sharing must allow writing because the recorder still holds the file open for it; a
        // reader that shared reading alone would be refused on Windows.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream, Encoding.UTF8).ReadToEnd();
    }

    /// <summary>
    /// Splitting gives one piece more than there are closing tags, hence the minus one. A record
    /// whose end is not yet written is not counted.
    /// </summary>
    private static int CompleteRecords(string text) => text.Split("</TeskSensorData>").Length - 1;

    /// <summary>
    /// XDocument.Load throws on a document that is not closed, so calling this also proves that the
    /// recording was ended properly.
    /// </summary>
    private static List<XElement> Records(string path)
    {
        var document = XDocument.Load(path);
        Assert.Equal("Sensorlog", document.Root!.Name.LocalName);
        return document.Root.Elements("TeskSensorData").ToList();
    }

    /// <summary>
    /// Returns with the device already notifying, so records can flow from the first click. The
    /// caller disposes the app.
    /// </summary>
    private static DataScreensApp RecordingMorv()
    {
        var app = new DataScreensApp(Instant);
        app.ConnectAndWait(SimulatedWorld.MorvAddress, State.Notifying);
        return app;
    }

    [Fact]
    public void RecordsReachTheFileWithinASecondAndStoppingClosesTheDocument()
    {
        using var app = RecordingMorv();
        var start = app.Context.Clock.UtcNow;
        ClickRecord(app);
        var path = Path.Combine(app.DataFolder, Assert.Single(app.Files("MORV_Rec_*.xml")));

        // The run goes half a second past the first second: a record may take up to one second to
        // reach the file, so those made in the first second must be there by now.
        app.Run(TimeSpan.FromSeconds(1.5));
        // Counted before the second click, because stopping writes out the rest and would hide a
        // late flush.
        var written = CompleteRecords(ReadShared(path));
        // Another instance of the app starting meanwhile leaves the running recording alone.
        Assert.Throws<IOException>(() => RecordingFile.Complete(path));
        ClickRecord(app);

        var records = Records(path);
        Assert.Equal("xml log file saved at " + path, app.Toast);
        // The first 23 characters are the date and time to the millisecond; the cut drops " UTC",
        // which the format does not cover.
        var firstSecond = records.Count(r => DateTime.ParseExact(r.Element("Timestamp")!.Value[..23], "dd.MM.yyyy HH:mm:ss.fff",
            System.Globalization.CultureInfo.InvariantCulture) <= start + TimeSpan.FromSeconds(1));
        Assert.True(firstSecond > 5, $"{firstSecond} records in the first second");
        Assert.True(written >= firstSecond, $"{written} records on disk after 1.5 s, {firstSecond} made in the first second");
        // More records at the end than at the check shows that the recording was still running
        // when Complete was refused.
        Assert.True(records.Count > written, $"{records.Count} in the end");
    }

    [Fact]
    public void ARecordingInAReadOnlyFolderDoesNotStartAndSaysWhy()
    {
        using var app = RecordingMorv();
        using var disk = new SmallDisk(app.DataFolder);
        disk.MakeReadOnly();

        ClickRecord(app);

        Assert.False(app.Recorder.IsRecording);
        // The start image being active means the button again offers to start, in line with the
        // recorder's own state.
        Assert.True(app.Context.Scene.Find(RecordButtons.StartImageName)!.ActiveSelf);
        Assert.StartsWith("The recording cannot start: " + Path.Combine(app.DataFolder, "MORV_Rec_MORV-51C8_"), app.Toast);
        Assert.Contains("Read-only file system", app.Toast);
        Assert.Equal(app.Toast, app.Context.Trace.Notices[^1]);
    }

    /// <summary>
    /// The disk is kept to 64 kilobytes so that it fills within the 300 seconds the test is ready
    /// to wait. The recorder has to notice the failed write by itself; the record button is pressed
    /// once, to start.
    /// </summary>
    [Fact]
    public void ARecordingThatFillsTheDiskStopsWithTheReasonAndKeepsWhatWasWritten()
    {
        using var app = RecordingMorv();
        using var disk = new SmallDisk(app.DataFolder, kilobytes: 64);
        ClickRecord(app);
        var path = Path.Combine(app.DataFolder, Assert.Single(app.Files("MORV_Rec_*.xml")));

        app.RunUntil(() => !app.Recorder.IsRecording, seconds: 300);

        Assert.Equal($"The recording stopped because it cannot be written (No space left on device : '{path}'); what was recorded until then is kept in {path}", app.Toast);
        Assert.True(app.Context.Scene.Find(RecordButtons.StartImageName)!.ActiveSelf);
        // Parsing succeeds only if the closing tag still found room, although the disk was full
        // when the recording ended.
        var records = Records(path);
        Assert.True(records.Count > 50, $"{records.Count} records kept");
        // A MORV record has seven fields, the timestamp included. Fewer would mean that a
        // half-written record was kept.
        Assert.All(records, r => Assert.Equal(7, r.Elements().Count()));
    }

    [Fact]
    public void AReadOnlyCsvOfARecordingIsNotReplacedAndTheUserIsTold()
    {
        using var app = RecordingMorv();
        ClickRecord(app);
        app.Run(TimeSpan.FromSeconds(1));
        ClickRecord(app);
        var xml = Path.Combine(app.DataFolder, Assert.Single(app.Files("MORV_Rec_*.xml")));
        var csv = Path.ChangeExtension(xml, ".csv");
        File.WriteAllText(csv, "mine\n");
        // The CSV is made a minute older than the XML, so mailing wants to rebuild it. A newer one
        // would be mailed as it is and the read-only flag would never matter.
        File.SetLastWriteTimeUtc(csv, File.GetLastWriteTimeUtc(xml) - TimeSpan.FromMinutes(1));
        new FileInfo(csv).IsReadOnly = true;

        app.Find<Button>(RecordButtons.MailButtonName).Press();

        Assert.Equal("mine\n", File.ReadAllText(csv));
        Assert.Equal($"Could not write the CSV of {xml}: {csv} is read-only", app.Toast);
        Assert.Empty(app.Mailed);
    }

    /// <summary>
    /// Pairs of a file's contents and what completing must make of it, null meaning that it is left
    /// alone. Head[..20] breaks off inside the XML declaration and still becomes an empty
    /// recording. Record[..30] ends within the Timestamp tag, so that record is dropped, while one
    /// lacking just its final line end is kept. Closed recordings and files with another root stay
    /// untouched.
    /// </summary>
    public static TheoryData<string, string?> CutShort() => new()
    {
        { Head[..20], Head + "</Sensorlog>\n" },
        { Head, Head + "</Sensorlog>\n" },
        { Head + Record + Record[..30], Head + Record + "</Sensorlog>\n" },
        { Head + Record + Record.TrimEnd('\n'), Head + Record + Record + "</Sensorlog>\n" },
        { Head + Record + "</Sensorlog>\n", null },
        { Head + Record + "</Sensorlog>", null },
        { "<?xml version=\"1.0\"?>\n<Other>\n  <TeskSensorData>", null },
    };

    [Theory]
    [MemberData(nameof(CutShort))]
    public void ARecordingCutShortEndsAfterItsLastCompleteRecord(string contents, string? completed)
    {
        using var context = EngineContext.ForTest();
        var path = Path.Combine(context.Paths.PersistentDataPath, "MORV_Rec_x.xml");
        File.WriteAllText(path, contents);

        // Complete returns true when it changed the file, which is why the expected value follows
        // from completed being present.
        Assert.Equal(completed is not null, RecordingFile.Complete(path));

        Assert.Equal(completed ?? contents, File.ReadAllText(path));
    }

    [Fact]
    public void AnUnfinishedRecordingIsCompletedAtTheNextStartAndTheUserIsToldOnce()
    {
        var root = Directory.CreateTempSubdirectory("recording-restart-").FullName;
        try
        {
            var data = Path.Combine(root, "data");
            Directory.CreateDirectory(data);
            var cut = Path.Combine(data, "TESK_Rec_TESK-1_20260101_120000_UTC.xml");
            var whole = Path.Combine(data, "MORV_Rec_MORV-1_20260101_110000_UTC.xml");
            // Two whole records and 40 characters of a third, which end inside its timestamp; two
            // must survive.
            File.WriteAllText(cut, Head + Record + Record + Record[..40]);
            File.WriteAllText(whole, Head + Record + "</Sensorlog>\n");

            string[] notices;
            // The inner scope disposes the first app before the files are checked and before the
            // second starts on the same root, as a real restart would.
            using (var first = new AppHarness(root: root, acceptTerms: true, skipIntroduction: true))
            {
                first.Frames(2);
                // Copied out here because the harness is gone by the time the notices are checked.
                notices = [.. first.Context.Trace.Notices];
                Assert.Equal("A recording cut short when the app last ended was completed: " + cut, ToastMessage.MessageToShow);
            }
            Assert.Single(notices, n => n.StartsWith("A recording cut short", StringComparison.Ordinal));
            Assert.Equal(2, Records(cut).Count);
            Assert.Equal(Head + Record + "</Sensorlog>\n", File.ReadAllText(whole));

            // The second start finds the file already closed, so it has nothing to complete and
            // must not repeat the message.
            using var second = new AppHarness(root: root, acceptTerms: true, skipIntroduction: true);
            second.Frames(2);
            Assert.DoesNotContain(second.Context.Trace.Notices, n => n.StartsWith("A recording cut short", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
