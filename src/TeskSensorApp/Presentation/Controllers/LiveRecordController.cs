using System.Globalization;
using System.Text;
using System.Xml;
using System.Xml.Linq;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Core;
using TeskSensorApp.Model;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>Live recording on "ButtonsPanel": the record button starts an XML file in the data
/// folder that gets one record per data message the device model applies, handed to the system
/// at least once a second (a kill loses at most the last second), and closes it when stopped;
/// the mail button converts the newest recording of the connected device to CSV and mails it.
/// A recording left unfinished by a kill or a crash is completed at the next start; one that
/// cannot be written stops with a message, keeping what was written.</summary>
public class LiveRecordController : Behaviour
{
    private const string RootElementName = RecordingFile.RootElementName;

    /// <summary>How long appended records may wait in memory before they are handed to the system.</summary>
    public static readonly TimeSpan FlushInterval = TimeSpan.FromSeconds(1);

    /// <summary>The connection handler, used for mailing.</summary>
    public BluetoothLeMessageHandler? DeviceHandler;

    /// <summary>The record button's two images; exactly one is shown.</summary>
    public SceneObject? mStartRecordImage;
    public SceneObject? mStopRecordImage;

    public SceneObject? RecordConfirmationPanel;
    public SceneObject? BackgroundBlurPanel;

    private bool mIsRecording;
    private RecordingFile? _recording;
    private string? _logFileName;
    private DateTime _lastFlush;

    /// <summary>The current device model, set by the layout owner whenever the model changes.</summary>
    public BluetoothLeDevice? Device { get; set; }

    public bool IsRecording => mIsRecording;

    /// <summary>Records written by the running recording.</summary>
    public int RecordCount { get; private set; }

    /// <summary>Seconds after which a recording with no record yet says that the device sends nothing.</summary>
    public const double SilentAfterSeconds = 3;

    public const string NothingSentMessage = "The device sends nothing: the recording stays empty until its values arrive.";

    private DateTime _startedAt;
    private bool _toldSilent;
    private Text? _stopCaption;

    /// <summary>What the stop face says while recording: "Stop", the time it runs, and its records.</summary>
    public static string RecordingCaption(TimeSpan elapsed, int records) =>
        string.Create(CultureInfo.InvariantCulture, $"Stop · {(int)elapsed.TotalMinutes}:{elapsed.Seconds:00} · {records}");

    public override void Start()
    {
        ShowRecordImage(recording: false);
        CompleteInterruptedRecordings();
    }

    /// <summary>A recording ends with the link: the records so far are saved.</summary>
    public override void Update()
    {
        if (mIsRecording && Device?.BluetoothState == BluetoothLeDeviceState.ShowInitialScreen)
            StopRecording();
        else
            FlushWhenDue();
        if (mIsRecording)
            ShowProgress();
    }

    public void OnClickStartStopRecord(Button? recordButton)
    {
        if (mIsRecording)
            StopRecording();
        else
            StartRecording();
    }

    /// <summary>Adds one record of the device model's current values while recording.</summary>
    public void UpdateLiveSensorLogData()
    {
        if (!mIsRecording || _recording is null)
            return;
        var record = TeskSensorData.From(Device, EngineContext.Current.Clock.UtcNow);
        try
        {
            _recording.Append(record.ToElement(Device));
            RecordCount++;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            StopAfterWriteFailure(ex);
            return;
        }
        // The records panel may be hidden while the device streams: flushing cannot wait for its frame step.
        FlushWhenDue();
    }

    public void OnConfirmRecordClick() => ShowMessageBox(false);

    public void OnCancelRecordClick() => ShowMessageBox(false);

    /// <summary>The app's quit step: a running recording is saved as the record button would.</summary>
    public void SaveRecordingOnQuit()
    {
        if (mIsRecording)
            StopRecording();
    }

    /// <summary>Mails the newest recording of the connected device as CSV, converting it first
    /// unless a CSV newer than it exists.</summary>
    public void SendMail()
    {
        var pattern = RecordPrefixForMail() + DataFiles.SafeNamePart(Device?.DisplayName) + "_*";
        // The running recording is no document yet: the one before it is mailed.
        var recording = DataFolderFiles.Newest(pattern + ".xml", except: _recording?.Path);
        if (recording is null)
        {
            ToastMessage.ShowToast(Constants.Messages.NoXmlLogs, 6);
        }
        else
        {
            var csv = DataFolderFiles.Newest(pattern + ".csv");
            if ((csv is null || csv.LastWriteTimeUtc < recording.LastWriteTimeUtc) && !ConvertXmlToCsv(recording.FullName))
                return;
            ToastMessage.ShowToast(Constants.Messages.CsvReady, 3, DataFolderFiles.Newest(pattern + ".csv")?.FullName);
        }
        var newest = DataFolderFiles.Newest(pattern + ".csv");
        if (newest is null)
        {
            ToastMessage.ShowToast(Constants.Messages.NoCsvForRecording, 10);
            return;
        }
        DeviceHandler?.SendMail(newest.FullName);
    }

    /// <summary>Writes the recording as CSV next to it, with the header of the current device
    /// kind. False when the file cannot be read as a record list.</summary>
    public bool ConvertXmlToCsv(string xmlPath)
    {
        List<TeskSensorData> records;
        try
        {
            var document = XDocument.Load(xmlPath);
            if (document.Root?.Name.LocalName != RootElementName)
                throw new InvalidDataException($"The root element is not {RootElementName}.");
            records = document.Root.Elements(TeskSensorData.ElementName).Select(TeskSensorData.FromElement).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or XmlException or InvalidDataException)
        {
            Trace.Log("Could not read the recording " + xmlPath + ": " + ex.Message);
            return false;
        }
        var csv = new StringBuilder();
        csv.Append(TeskSensorData.CsvHeader(Device)).Append('\n');
        foreach (var record in records)
            csv.Append(record.ToCsvLine(Device)).Append('\n');
        try
        {
            AtomicFile.WriteAllText(Path.ChangeExtension(xmlPath, ".csv"), csv.ToString());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Unlike an unreadable recording, this is news to the user: an older CSV stays as it was.
            Tell("Could not write the CSV of " + xmlPath + ": " + ex.Message);
            return false;
        }
        return true;
    }

    private void StartRecording()
    {
        var now = EngineContext.Current.Clock.UtcNow;
        var path = DataFiles.UniquePath(FileStem(now), ".xml");
        try
        {
            _recording = RecordingFile.Create(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Tell(string.Format(CultureInfo.InvariantCulture, Constants.Messages.RecordingNotStarted, path, ex.Message));
            return;
        }
        _logFileName = Path.GetFileName(path);
        _lastFlush = now;
        _startedAt = now;
        RecordCount = 0;
        _toldSilent = false;
        mIsRecording = true;
        ShowRecordImage(recording: true);
    }

    /// <summary>The running time and the records on the stop face; a device that sends nothing is named once.</summary>
    private void ShowProgress()
    {
        var elapsed = EngineContext.Current.Clock.UtcNow - _startedAt;
        _stopCaption ??= mStopRecordImage?.Find("Label")?.GetComponent<Text>();
        var caption = RecordingCaption(elapsed, RecordCount);
        if (_stopCaption is not null && _stopCaption.Content != caption)
            _stopCaption.Content = caption;
        if (RecordCount == 0 && !_toldSilent && elapsed.TotalSeconds >= SilentAfterSeconds)
        {
            _toldSilent = true;
            ToastMessage.ShowToast(NothingSentMessage, 6);
        }
    }

    private void StopRecording()
    {
        ShowRecordImage(recording: false);
        mIsRecording = false;
        if (_recording is not { } recording)
            return;
        _recording = null;
        try
        {
            recording.Close();
            ToastMessage.ShowToast(Constants.Messages.XmlLogSaved + recording.Path, 5, recording.Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            KeepAfterWriteFailure(recording, ex);
        }
    }

    private void FlushWhenDue()
    {
        var now = EngineContext.Current.Clock.UtcNow;
        if (_recording is null || now - _lastFlush < FlushInterval)
            return;
        _lastFlush = now;
        try
        {
            _recording.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            StopAfterWriteFailure(ex);
        }
    }

    private void StopAfterWriteFailure(Exception failure)
    {
        var recording = _recording!;
        _recording = null;
        ShowRecordImage(recording: false);
        mIsRecording = false;
        KeepAfterWriteFailure(recording, failure);
    }

    /// <summary>Ends the file at its last complete record, now if the disk allows, else at the next start.</summary>
    private static void KeepAfterWriteFailure(RecordingFile recording, Exception failure)
    {
        recording.Dispose();
        try
        {
            RecordingFile.Complete(recording.Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Trace.Log("The recording " + recording.Path + " is completed at the next start: " + ex.Message);
        }
        Tell(string.Format(CultureInfo.InvariantCulture, Constants.Messages.RecordingStopped, failure.Message, recording.Path));
    }

    /// <summary>Completes the recordings a kill or a crash left unfinished, and tells the user once.</summary>
    private static void CompleteInterruptedRecordings()
    {
        var completed = new List<string>();
        foreach (var prefix in new[] { Constants.MorvRecordNamePrefix, Constants.TeskRecordNamePrefix })
        {
            foreach (var path in Directory.EnumerateFiles(EngineContext.Current.Paths.PersistentDataPath, prefix + "*.xml"))
            {
                if (!InputFile.IsRegularFile(path) || InputFile.IsLink(path))
                    continue;
                try
                {
                    if (RecordingFile.Complete(path))
                        completed.Add(path);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Trace.Log("The recording " + path + " was left as it is: " + ex.Message);
                }
            }
        }
        if (completed.Count > 0)
            Tell(string.Format(CultureInfo.InvariantCulture, Constants.Messages.RecordingsCompleted, string.Join(", ", completed)));
    }

    private static void Tell(string message)
    {
        Trace.Notice(message);
        ToastMessage.ShowToast(message, 10);
    }

    private string FileStem(DateTime utcStart) =>
        (Device is Pelm ? Constants.MorvRecordNamePrefix : Constants.TeskRecordNamePrefix)
        + DataFiles.SafeNamePart(Device?.DisplayName) + "_" + DataFiles.TimeStamp(utcStart) + "_UTC";

    private string RecordPrefixForMail() => Device is TESK ? Constants.TeskRecordNamePrefix : Constants.MorvRecordNamePrefix;

    private void ShowRecordImage(bool recording)
    {
        mStartRecordImage?.SetActive(!recording);
        mStopRecordImage?.SetActive(recording);
    }

    private void ShowMessageBox(bool show)
    {
        RecordConfirmationPanel?.SetActive(show);
        BackgroundBlurPanel?.SetActive(show);
    }
}
