using System.Text;
using System.Xml;
using System.Xml.Linq;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Core;
using TeskSensorApp.Model;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>Live recording on "ButtonsPanel": the record button collects one record per data
/// message the device model applies and saves them as one XML file when stopped; the mail button
/// converts the newest recording of the connected device to CSV and mails it. Records live in
/// memory until the recording stops, so the app's quit step saves a running one.</summary>
public class LiveRecordController : Behaviour
{
    private const string RootElementName = "Sensorlog";

    /// <summary>The connection handler, used for mailing.</summary>
    public BluetoothLeMessageHandler? DeviceHandler;

    /// <summary>The record button's two images; exactly one is shown.</summary>
    public SceneObject? mStartRecordImage;
    public SceneObject? mStopRecordImage;

    public SceneObject? RecordConfirmationPanel;
    public SceneObject? BackgroundBlurPanel;

    private bool mIsRecording;
    private XDocument? _logDocument;
    private XElement? _rootElement;
    private string? _logFileName;
    private string? _logFileStem;

    /// <summary>The current device model, set by the layout owner whenever the model changes.</summary>
    public BluetoothLeDevice? Device { get; set; }

    public bool IsRecording => mIsRecording;

    public override void Start() => ShowRecordImage(recording: false);

    /// <summary>A recording ends with the link: the records so far are saved.</summary>
    public override void Update()
    {
        if (mIsRecording && Device?.BluetoothState == BluetoothLeDeviceState.ShowInitialScreen)
            StopRecording();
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
        if (!mIsRecording || _rootElement is null)
            return;
        var record = TeskSensorData.From(Device, EngineContext.Current.Clock.UtcNow);
        _rootElement.Add(record.ToElement(Device));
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
        var recording = DataFolderFiles.Newest(pattern + ".xml");
        if (recording is null)
        {
            ToastMessage.ShowToast(Constants.Messages.NoXmlLogs, 6);
        }
        else
        {
            var csv = DataFolderFiles.Newest(pattern + ".csv");
            if ((csv is null || csv.LastWriteTimeUtc < recording.LastWriteTimeUtc) && !ConvertXmlToCsv(recording.FullName))
                return;
            ToastMessage.ShowToast(Constants.Messages.CsvReady, 3);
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
            Trace.Log("Could not write the CSV of " + xmlPath + ": " + ex.Message);
            return false;
        }
        return true;
    }

    private void StartRecording()
    {
        mIsRecording = true;
        ShowRecordImage(recording: true);
        _logDocument = new XDocument(new XDeclaration("1.0", "utf-8", null));
        _logFileStem = FileStem(EngineContext.Current.Clock.UtcNow);
        _logFileName = RecordingFileName(_logFileStem);
        _rootElement = new XElement(RootElementName);
    }

    private void StopRecording()
    {
        ShowRecordImage(recording: false);
        mIsRecording = false;
        if (_logDocument is null || _rootElement is null || _logFileStem is null)
            return;
        _logDocument.Add(_rootElement);
        // Another recording of the same second may have been saved meanwhile.
        _logFileName = RecordingFileName(_logFileStem);
        var path = DataFiles.InDataFolder(_logFileName);
        try
        {
            AtomicFile.WriteAllBytes(path, Serialize(_logDocument));
            ToastMessage.ShowToast(Constants.Messages.XmlLogSaved + path, 5);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Trace.Log("Could not save the recording " + path + ": " + ex.Message);
        }
        _logDocument = null;
        _rootElement = null;
    }

    private string FileStem(DateTime utcStart) =>
        (Device is Pelm ? Constants.MorvRecordNamePrefix : Constants.TeskRecordNamePrefix)
        + DataFiles.SafeNamePart(Device?.DisplayName) + "_" + DataFiles.TimeStamp(utcStart) + "_UTC";

    private string RecordPrefixForMail() => Device is TESK ? Constants.TeskRecordNamePrefix : Constants.MorvRecordNamePrefix;

    /// <summary>The stem's file name, with "_2", "_3", ... when a recording of the same second exists.</summary>
    private static string RecordingFileName(string stem) => Path.GetFileName(DataFiles.UniquePath(stem, ".xml"));

    private static byte[] Serialize(XDocument document)
    {
        using var stream = new MemoryStream();
        using (var writer = XmlWriter.Create(stream, new XmlWriterSettings { Encoding = new UTF8Encoding(false), Indent = true }))
            document.Save(writer);
        return stream.ToArray();
    }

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
