/*
 * Records simulated MORV and TESK devices through the record button and checks the files that
 * result, from the XML over its CSV to the mail. A test connects, clicks to start, lets frames run
 * and ends the recording by a click, by quitting or by losing the link. The last message held by
 * the simulated device gives the expected values, and ExpectedCsv builds the expected CSV from the
 * parsed XML. SendMail is called after the recording has ended, since it converts the newest XML
 * in the data folder unless a newer CSV is beside it.
 */
using System.Globalization;
using System.Text;
using System.Xml.Linq;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Simulation;
using TeskSensorApp.Utils;
using TeskSensorApp.View;
using State = TeskSensorApp.Model.BluetoothLeDeviceState;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>Live recordings of streaming devices on the simulator: the XML, its CSV, the mail.</summary>
public class LiveRecordingTests
{
    private static readonly SimulationOptions Instant = new() { AirLatency = TimeSpan.Zero };
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>
    /// The order is part of the check. The XML has Temperature before Light, while the CSV columns
    /// below have Light first, so the conversion must look fields up by name and cannot copy them
    /// in sequence.
    /// </summary>
    private static readonly string[] MorvElements = ["Timestamp", "AccelerometerX", "AccelerometerY", "AccelerometerZ", "Temperature", "Light", "Magnetometer"];
    private static readonly string[] TeskElements =
        ["Timestamp", "AccelerometerX", "AccelerometerY", "AccelerometerZ", "AccelerometerVarianceX", "AccelerometerVarianceY", "AccelerometerVarianceZ", "Temperature", "Light", "Magnetometer"];
    private static readonly string[] MorvColumns = ["Timestamp", "AccelerometerX", "AccelerometerY", "AccelerometerZ", "Light", "Temperature", "Magnetometer"];
    private static readonly string[] TeskColumns =
        ["Timestamp", "AccelerometerX", "AccelerometerY", "AccelerometerZ", "AccelerometerVarianceX", "AccelerometerVarianceY", "AccelerometerVarianceZ", "Light", "Temperature", "Magnetometer"];

    private static void ClickRecord(DataScreensApp app) => app.Find<Button>(RecordButtons.RecordButtonName).Press();

    /// <summary>
    /// Takes every child of the root, whatever its name, so a stray element would show up in the
    /// counts and field checks.
    /// </summary>
    private static List<XElement> Records(string path)
    {
        var document = XDocument.Load(path);
        Assert.Equal("Sensorlog", document.Root!.Name.LocalName);
        return document.Root.Elements().ToList();
    }

    /// <summary>
    /// The cast makes the products floats. As integers, three squares of -32768, each
    /// 1,073,741,824, would add up to more than an int holds.
    /// </summary>
    private static string Magnitude(short x, short y, short z) => MathF.Sqrt((float)x * x + (float)y * y + (float)z * z).ToString("G7", Invariant);

    /// <summary>The CSV a recording must convert to: the header, then each record's fields in column order, each with ",".</summary>
    private static string ExpectedCsv(IEnumerable<XElement> records, string[] columns)
    {
        // Each column is followed by a comma, the last one too, so the header and all rows end in
        // ",". A field missing from a record becomes an empty value and keeps the later columns in
        // place.
        var csv = new StringBuilder(string.Concat(columns.Select(c => c + ","))).Append('\n');
        foreach (var record in records)
            csv.Append(string.Concat(columns.Select(c => (record.Element(c)?.Value ?? string.Empty) + ","))).Append('\n');
        return csv.ToString();
    }

    private static void AssertCsv(string csvPath, string expected)
    {
        // Compared as raw bytes first, because File.ReadAllText would silently swallow a
        // byte-order mark.
        var bytes = File.ReadAllBytes(csvPath);
        Assert.False(bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }), "no byte-order mark");
        Assert.Equal(expected, Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void AStreamingMorvIsRecordedConvertedAndMailed()
    {
        using var app = new DataScreensApp(Instant);
        app.ConnectAndWait(SimulatedWorld.MorvAddress, State.Notifying);
        // Read just before the click, with no frame in between, because both the file name and the
        // first record's timestamp are expected to fall in this second.
        var start = app.Context.Clock.UtcNow;

        ClickRecord(app);
        Assert.True(app.Recorder.IsRecording);
        // The two images are alternatives: while recording, the stop image is shown and the start
        // image hidden.
        Assert.False(app.Context.Scene.Find(RecordButtons.StartImageName)!.ActiveSelf);
        Assert.True(app.Context.Scene.Find(RecordButtons.StopImageName)!.ActiveSelf);
        app.Run(TimeSpan.FromSeconds(1.5));
        ClickRecord(app);

        var name = $"MORV_Rec_MORV-51C8_{start:yyyyMMdd_HHmmss}_UTC.xml";
        Assert.Equal([name], app.Files("MORV_Rec_*.xml"));
        var path = Path.Combine(app.DataFolder, name);
        Assert.Equal("xml log file saved at " + path, app.Toast);
        Assert.True(app.Context.Scene.Find(RecordButtons.StartImageName)!.ActiveSelf);

        var records = Records(path);
        Assert.True(records.Count > 10, $"{records.Count} records");
        Assert.All(records, r => Assert.Equal(MorvElements, r.Elements().Select(e => e.Name.LocalName)));
        Assert.All(records, r => Assert.Matches(@"^\d\d\.\d\d\.\d{4} \d\d:\d\d:\d\d\.\d{3} UTC$", r.Element("Timestamp")!.Value));
        // The first 19 characters reach to the whole second; the milliseconds depend on when the
        // first message arrives.
        Assert.Equal(start.ToString("dd.MM.yyyy HH:mm:ss", Invariant), records[0].Element("Timestamp")!.Value[..19]);
        // The last record holds the values of the last message the device sent.
        var device = app.Simulator.Peripheral<SimulatedMorv>(SimulatedWorld.MorvAddress);
        var (m, e, last) = (device.LastMotion, device.LastEnvironment, records[^1]);
        // The record must hold scaled values: a temperature of 215 tenths is written as 21.5, and
        // the magnetometer's three axes become one magnitude. Skip(1) leaves out the timestamp,
        // which is checked above.
        Assert.Equal([m.AccelX.ToString(Invariant), m.AccelY.ToString(Invariant), m.AccelZ.ToString(Invariant),
                (e.TemperatureTenths / 10f).ToString("G7", Invariant), ((float)e.Lux).ToString("G7", Invariant), Magnitude(m.MagX, m.MagY, m.MagZ)],
            MorvElements.Skip(1).Select(n => last.Element(n)!.Value));

        app.Recorder.SendMail();

        var csv = Path.ChangeExtension(path, ".csv");
        Assert.Equal([csv], app.Mailed);
        Assert.Equal(Constants.Messages.CsvReady, app.Toast);
        // The expected text comes from the XML read earlier, so this shows that the conversion
        // neither loses nor alters a field.
        AssertCsv(csv, ExpectedCsv(records, MorvColumns));
    }

    [Fact]
    public void AStreamingTeskIsRecordedWithItsWindowStatistics()
    {
        using var app = new DataScreensApp(Instant);
        app.ConnectAndWait(SimulatedWorld.TeskNewAddress, State.ReadyForNotifications);
        // Unlike the MORV, the TESK is connected without streaming. It has to be told to start,
        // and recording waits until it notifies.
        app.Handler.StartStreamingOnly();
        app.RunUntil(() => app.State == State.Notifying);

        ClickRecord(app);
        app.Run(TimeSpan.FromSeconds(3.5));
        ClickRecord(app);
        app.Recorder.SendMail();

        var xml = Assert.Single(app.Files("TESK_Rec_TESK-3A41_*.xml"));
        var records = Records(Path.Combine(app.DataFolder, xml));
        // The count is exact: 3.5 seconds must give three records, one for each result the device
        // sends, not one for each frame.
        Assert.Equal(3, records.Count);
        Assert.All(records, r => Assert.Equal(TeskElements, r.Elements().Select(e => e.Name.LocalName)));
        var result = app.Simulator.Peripheral<SimulatedTesk>(SimulatedWorld.TeskNewAddress).LastResults;
        // The expected values apply the scaling anew: means are divided by 10 and variances by
        // 100, and the temperature is multiplied by 1/128, so a raw 3200 gives 25. The
        // magnetometer axes are divided by 16 before the magnitude is taken.
        Assert.Equal(
            [(result.AccelMeanX / 10).ToString(Invariant), (result.AccelMeanY / 10).ToString(Invariant), (result.AccelMeanZ / 10).ToString(Invariant),
                (result.AccelVarianceX / 100).ToString(Invariant), (result.AccelVarianceY / 100).ToString(Invariant), (result.AccelVarianceZ / 100).ToString(Invariant),
                (result.Temperature * 0.0078125f).ToString("G7", Invariant), ((float)(result.Light / 1000)).ToString("G7", Invariant),
                Magnitude((short)(result.MagX / 16), (short)(result.MagY / 16), (short)(result.MagZ / 16))],
            TeskElements.Skip(1).Select(n => records[^1].Element(n)!.Value));
        var csv = Path.Combine(app.DataFolder, Path.ChangeExtension(xml, ".csv"));
        Assert.Equal([csv], app.Mailed);
        AssertCsv(csv, ExpectedCsv(records, TeskColumns));
    }

    /// <summary>
    /// File names carry the time to the second, so a second recording within the same second would
    /// collide with the first. It gets the suffix _2 instead of overwriting it.
    /// </summary>
    [Fact]
    public void TwoRecordingsInOneSecondKeepBothAndMailTheNewer()
    {
        using var app = new DataScreensApp(Instant);
        app.ConnectAndWait(SimulatedWorld.MorvAddress, State.Notifying);
        // Starts early in a second, so that both recordings of ten frames each fit into it.
        app.RunUntil(() => app.Context.Clock.UtcNow.Millisecond < 100);
        var second = app.Context.Clock.UtcNow;

        for (var i = 0; i < 2; i++)
        {
            ClickRecord(app);
            app.Frames(10);
            ClickRecord(app);
        }

        // Confirms the premise: had the clock passed into the next second, the names would differ
        // anyway and the test would show nothing.
        Assert.Equal(second.Second, app.Context.Clock.UtcNow.Second);
        var stem = $"MORV_Rec_MORV-51C8_{second:yyyyMMdd_HHmmss}_UTC";
        Assert.Equal([stem + ".xml", stem + "_2.xml"], app.Files("MORV_Rec_*.xml"));
        Assert.All(app.Files("MORV_Rec_*.xml"), f => Assert.NotEmpty(Records(Path.Combine(app.DataFolder, f))));

        app.Recorder.SendMail();
        // Both files share a time stamp in their names, yet the one with the suffix must be
        // recognised as the newer.
        Assert.Equal([Path.Combine(app.DataFolder, stem + "_2.csv")], app.Mailed);
    }

    [Fact]
    public void QuittingWhileRecordingSavesTheRecording()
    {
        using var app = new DataScreensApp(Instant);
        app.ConnectAndWait(SimulatedWorld.MorvAddress, State.Notifying);
        ClickRecord(app);
        app.Run(TimeSpan.FromSeconds(1));

        // The window's close button: the app asks first, and the person quits.
        app.Context.Platform.RequestQuit();
        app.Frames(1);
        Assert.False(app.Context.Platform.QuitRequested);
        app.Find<Button>("QuitButton").Press();
        Assert.True(app.Context.Platform.QuitRequested);
        // Agreeing to quit does not end the recording yet. Saving is left to the quit step that
        // the host runs next, so a host that skipped it would leave the file open.
        Assert.True(app.Recorder.IsRecording);
        // The host ends the loop and runs the quit step, as it does when the window is closed.
        app.Context.Player.Quit();

        var xml = Assert.Single(app.Files("MORV_Rec_*.xml"));
        // The file must parse, which means the quit step closed the document as a normal stop
        // does.
        Assert.NotEmpty(Records(Path.Combine(app.DataFolder, xml)));
        Assert.False(app.Recorder.IsRecording);
    }

    [Fact]
    public void ALostLinkEndsAndSavesTheRecording()
    {
        using var app = new DataScreensApp(Instant);
        app.ConnectAndWait(SimulatedWorld.MorvAddress, State.Notifying);
        ClickRecord(app);
        app.Run(TimeSpan.FromSeconds(1));

        app.Simulator.DropLink(SimulatedWorld.MorvAddress, TimeSpan.FromSeconds(30));
        // No second click is made: the recorder itself must notice that the link is gone.
        app.RunUntil(() => !app.Recorder.IsRecording);

        Assert.Equal(State.ShowInitialScreen, app.State);
        Assert.NotEmpty(Records(Path.Combine(app.DataFolder, Assert.Single(app.Files("MORV_Rec_*.xml")))));
    }

    [Fact]
    public void MailingSendsANewerCsvAsItIsAndWithoutRecordingsStillMailsTheLastCsv()
    {
        using var app = new DataScreensApp(Instant);
        app.ConnectAndWait(SimulatedWorld.MorvAddress, State.Notifying);
        ClickRecord(app);
        app.Frames(20);
        ClickRecord(app);
        var xml = Path.Combine(app.DataFolder, Assert.Single(app.Files("MORV_Rec_*.xml")));
        var csv = Path.ChangeExtension(xml, ".csv");
        File.WriteAllText(csv, "kept\n");
        // One second newer than the XML is enough for the CSV to count as up to date. The word
        // "kept" would vanish if it were converted again.
        File.SetLastWriteTimeUtc(csv, File.GetLastWriteTimeUtc(xml).AddSeconds(1));

        app.Recorder.SendMail();
        Assert.Equal("kept\n", File.ReadAllText(csv));
        Assert.Equal([csv], app.Mailed);

        // With no XML left, the existing CSV is mailed a second time, and the toast still tells
        // the user that there are no recordings.
        File.Delete(xml);
        app.Recorder.SendMail();
        Assert.Equal([csv, csv], app.Mailed);
        Assert.Equal(Constants.Messages.NoXmlLogs, app.Toast);

        File.Delete(csv);
        app.Recorder.SendMail();
        // The count stays at two: with neither file present nothing is mailed, and the message
        // names the missing CSV.
        Assert.Equal(2, app.Mailed.Count);
        Assert.Equal(Constants.Messages.NoCsvForRecording, app.Toast);
    }

    [Fact]
    public void ARecordingThatIsNotARecordListIsNeitherConvertedNorMailed()
    {
        using var app = new DataScreensApp(Instant);
        app.ConnectAndWait(SimulatedWorld.MorvAddress, State.Notifying);
        // Well-formed XML with a root other than Sensorlog, so it is refused for its content and
        // not for a parse error.
        File.WriteAllText(Path.Combine(app.DataFolder, "MORV_Rec_MORV-51C8_20260101_120000_UTC.xml"), "<Other/>");

        app.Recorder.SendMail();

        Assert.Empty(app.Mailed);
        Assert.Empty(app.Files("*.csv"));
        Assert.Equal(string.Empty, app.Toast);
    }
}
