using System.Globalization;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Core;
using TeskSensorApp.Model;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>The TESK log screen on "LogPanel": which sensors the device logs to its flash and at
/// which rates, start and stop logging, erase, the bulk download with its progress bar, and the
/// CSV report of the newest download, mailed. A download is followed every frame, shown or not.
/// The report of a large log is built off the main thread so the window keeps drawing; its
/// result comes back between frames.</summary>
public class LogController : DialogControllerBase
{
    /// <summary>Frames with an idle transfer after which a download is given up.</summary>
    public const int IdleFrameLimit = 5001;

    /// <summary>Logs larger than this (in bytes of the log file) are converted off the main
    /// thread; a full flash takes a few hundred milliseconds.</summary>
    public const long BackgroundConversionBytes = 64 * 1024;

    private const float ProgressFull = 100f;
    private const float ProgressFullWithData = 140f;

    // Set in the view description.
    public SceneObject? mBackgroundPanel;
    public SceneObject? mDownloadConfirmationPanel;
    public SceneObject? mStartLogWarningPanel;
    public SceneObject? mStopLogWarningPanel;
    public SceneObject? mEraseLogWarningPanel;
    public SceneObject? mProgressbarPanel;
    /// <summary>The words over the bar, with how far the download has come.</summary>
    public Text? mProgressCaption;
    public SceneObject? mProgressbarBackgroundImage;

    /// <summary>Under the bar: how the last download ended ("Download complete: N records").</summary>
    public Text? mDownloadStatus;

    /// <summary>The bar's fill: a filled image whose share follows the progress, at most the whole track.</summary>
    public Image? mProgressValueImage;
    public Button? logButton;
    public Button? downloadButton;
    public Dropdown? TemperatureSelection;
    public Dropdown? MagnetometerSelection;
    public Dropdown? AccelerometerSelection;
    public Dropdown? LightSelection;
    public SceneObject? ColoredWarningPanel;
    public Sprite? InfoIcon;
    public Sprite? WarningIcon;

    public ColoredWarningType CurrentWarningDisplayed;

    private readonly BinaryToCsvConverter binaryToCsvConverter = new();
    private bool _isDownloadInAction;
    private bool mShowProgressBar;
    private int recordedPacketNumber;
    private int howmanyidles;
    private bool _isUserStoppedLogging;
    private float _progress;
    private Task? _conversion;
    // The report being built is the one of a download that just finished: its count goes under the bar.
    private bool _reportFollowsDownload;

    public BluetoothLeMessageHandler? DeviceHandler { get; set; }

    public bool IsDownloadInAction => _isDownloadInAction;

    public bool IsProgressBarShown => mShowProgressBar;

    /// <summary>The progress of the running download: 100 (or 140 on a device whose memory did not
    /// read empty) once every announced packet arrived.</summary>
    public float Progress => _progress;

    /// <summary>The caption of the download's bar: how much of the log has come, in whole percent.</summary>
    public static string ProgressText(float percent) =>
        string.Create(CultureInfo.InvariantCulture, $"Downloading the log… {Math.Clamp(MathF.Floor(percent), 0, 100):0} %");

    /// <summary>What a finished download says under the bar, once its report has counted the log's records.</summary>
    public static string DownloadCompleteText(long records) =>
        string.Create(CultureInfo.InvariantCulture, $"{Constants.Messages.DownloadComplete}: {records} {(records == 1 ? "record" : "records")}");

    /// <summary>What "Mail CSV report" says while the report of the last download is still being built.</summary>
    public const string ReportStillBuildingMessage = "The CSV report is still being built; it is mailed as soon as it is ready.";

    /// <summary>A report being built off the main thread, until its result is back.</summary>
    public Task? PendingConversion => _conversion;

    private TESK? Tesk => BluetoothDevice as TESK;

    private bool IsReady => BluetoothDevice?.BluetoothState is BluetoothLeDeviceState.ReadyForNotifications or BluetoothLeDeviceState.Notifying;

    public override void Update()
    {
        var state = BluetoothDevice?.BluetoothState;
        if (IsEnabled)
        {
            if (state == BluetoothLeDeviceState.ShowInitialScreen)
                CloseOnLostLink();
            else
            {
                if (LayoutController is { } layout && !ReferenceEquals(layout.TopmostDialog, this))
                    layout.TopmostDialog = this;
                UpdateControls();
            }
        }
        // Also with the screen closed: a link that fell back to the start ends the download.
        if (_isDownloadInAction)
            CheckDownloadStatus();
    }

    /// <summary>Opens the screen for a ready TESK device and asks it for its configuration.</summary>
    public void OnShowLogScreen()
    {
        CurrentWarningDisplayed = ColoredWarningType.None;
        if (!IsReady || Tesk is null)
            return;
        ForceOnTop = true;
        DeviceHandler?.RequestSteConfigRead();
        UpdateControls();
        FillSelectionsFromModel();
        ShowDialog();
    }

    public void OnLogButtonClick(Button? button)
    {
        var caption = Caption(button ?? logButton);
        var panel = caption switch
        {
            Constants.StartLogging => mStartLogWarningPanel,
            Constants.EraseMemory => mEraseLogWarningPanel,
            _ => mStopLogWarningPanel,
        };
        ShowPanel(panel, true);
        HideWarning();
    }

    public void OnStartLogWarningOkClick()
    {
        ShowPanel(mStartLogWarningPanel, false);
        if (Tesk is not { SteConfigDatatoWrite: { } record, IsConfigurationBusy: false } tesk)
        {
            Trace.Log("No STE configuration to edit: the device's configuration is being read or written");
            ToastMessage.ShowToast(Constants.Messages.ConfigurationBusy, 4);
            return;
        }
        EditLogConfiguration(tesk, record);
        DeviceHandler?.StartLogging();
    }

    public void OnStartLogWarningCancelClick() => ShowPanel(mStartLogWarningPanel, false);

    public void OnStopLogWarningOkClick()
    {
        ShowPanel(mStopLogWarningPanel, false);
        _isUserStoppedLogging = true;
        DeviceHandler?.StopLogging();
    }

    public void OnStopLogWarningCancelClick() => ShowPanel(mStopLogWarningPanel, false);

    public void OnEraseWarningButtonOkClick()
    {
        HideWarning();
        ShowPanel(mEraseLogWarningPanel, false);
        _isUserStoppedLogging = false;
        DeviceHandler?.RequestEraseOfFlashForTesk();
    }

    public void OnEraseWarningCancelClick() => ShowPanel(mEraseLogWarningPanel, false);

    public void OnDownloadButtonClick()
    {
        // A download that could not be written is saved first, and not fetched again.
        if (Tesk?.LogFileTransfer is { Unsaved: not null } kept)
        {
            if (PelmParser.SaveUnsavedLog(kept))
            {
                ToastMessage.ShowToast(Constants.Messages.DownloadComplete, 3);
                SendMail();
            }
            else
            {
                TellUnsaved(kept.Unsaved!);
            }
            return;
        }
        StartStatusCheck();
        ShowPanel(mDownloadConfirmationPanel, true);
        if (Tesk is { } tesk)
            PelmParser.ResetBulkDataTransferStatus(tesk);
    }

    public void StartDownloadOfLogData()
    {
        ShowPanel(mDownloadConfirmationPanel, false);
        ResetProgressBar();
        if (Tesk is { } tesk)
            tesk.LogFileTransfer.Status = FileDownloadStatus.Idle;
        DeviceHandler?.RequestStartBulkDataTransfer();
        _isDownloadInAction = true;
        SetDownloadStatus(string.Empty);
        ShowProgressBar();
    }

    public void CloseDownloadPopUp() => ShowPanel(mDownloadConfirmationPanel, false);

    public void CancelOngoingDownload()
    {
        DeviceHandler?.RequestStopBulkDataTransfer();
        StopTracking();
        ResetProgressBar();
    }

    /// <summary>Mails the CSV report of the newest download of this device, converting the log
    /// first unless a report newer than it exists.</summary>
    public void SendMail()
    {
        // Until its result is back on the frame loop, the report is still being built.
        if (_conversion is not null)
        {
            Trace.Log("A log is still being converted; mail it when the report is ready");
            ToastMessage.ShowToast(ReportStillBuildingMessage, 4);
            return;
        }
        var pattern = Constants.TeskLogNamePrefix + DataFiles.SafeNamePart(BluetoothDevice?.DisplayName) + "_*";
        var log = DataFolderFiles.Newest(pattern + ".bin");
        if (log is null)
        {
            ToastMessage.ShowToast(Constants.Messages.NoBinaryLogs, 6);
            MailNewestReport(pattern);
            return;
        }
        var report = DataFolderFiles.Newest(pattern + ".csv");
        if (report is not null && report.LastWriteTimeUtc >= log.LastWriteTimeUtc)
        {
            ReportReady(pattern, failure: null, records: null);
            return;
        }
        var tesk = Tesk;
        var accelerometer = tesk?.IsAcceleroMeterSelected ?? false;
        var magnetometer = tesk?.IsMagnetoMeterSelected ?? false;
        var light = tesk?.IsLightSelected ?? false;
        var temperature = tesk?.IsTemperatureSelected ?? false;
        var firmware = tesk?.FirmwareVersion ?? string.Empty;
        string? Convert()
        {
            binaryToCsvConverter.Convert(log.FullName, accelerometer, magnetometer, light, temperature, firmware, out var failure);
            return failure;
        }
        if (log.Length <= BackgroundConversionBytes)
        {
            ReportReady(pattern, Convert(), binaryToCsvConverter.RecordCount);
            return;
        }
        // Only the converter (a plain object nothing else touches meanwhile) works off the main
        // thread; the toast and the mail follow on the frame loop.
        var player = EngineContext.Current.Player;
        _conversion = Task.Run(() =>
        {
            string? failure = null;
            long records = 0;
            try
            {
                failure = Convert();
                records = binaryToCsvConverter.RecordCount;
            }
            finally
            {
                player.Post(() =>
                {
                    _conversion = null;
                    ReportReady(pattern, failure, records);
                });
            }
        });
    }

    /// <summary>Mails the report, unless it could not be written: an older one would go out as if new.
    /// After a download, the number of records it holds goes under the bar first.</summary>
    private void ReportReady(string pattern, string? failure, long? records)
    {
        if (_reportFollowsDownload && failure is null && records is { } count)
        {
            SetDownloadStatus(DownloadCompleteText(count));
            Trace.Log(DownloadCompleteText(count));
        }
        _reportFollowsDownload = false;
        if (failure is not null)
        {
            ToastMessage.ShowToast(failure, 10);
            return;
        }
        ToastMessage.ShowToast(Constants.Messages.CsvReady, 3, DataFolderFiles.Newest(pattern + ".csv")?.FullName);
        MailNewestReport(pattern);
    }

    private void MailNewestReport(string pattern)
    {
        var report = DataFolderFiles.Newest(pattern + ".csv");
        if (report is null)
        {
            ToastMessage.ShowToast(Constants.Messages.NoCsvForLog, 10);
            return;
        }
        DeviceHandler?.SendMail(report.FullName);
    }

    /// <summary>The logging bits and rates from the four lists: byte 4 enables sensors, byte 30
    /// sends their raw values to the flash, byte 5 holds the rates.</summary>
    private void EditLogConfiguration(TESK tesk, byte[] record)
    {
        const int enable = Constants.STEConfigParameters.SensorEnableDisableIndex;
        const int toFlash = Constants.STEConfigParameters.SensorRawValuesToFlashIndex;
        const int rates = Constants.STEConfigParameters.OutputDataRatesIndex;

        void Set(int index, SensorEnableMaskValue bit) => record[index] |= (byte)bit;
        void Clear(int index, SensorEnableMaskValue bit) => record[index] &= (byte)~(byte)bit;

        if (Selected(TemperatureSelection) == 1)
        {
            Set(toFlash, SensorEnableMaskValue.TemperatureMask);
            if (!tesk.IsTemperatureSelected)
                Set(enable, SensorEnableMaskValue.TemperatureMask);
        }
        else
        {
            Clear(toFlash, SensorEnableMaskValue.TemperatureMask);
            Clear(enable, SensorEnableMaskValue.TemperatureMask);
        }

        if (Selected(MagnetometerSelection) == 1)
        {
            Set(toFlash, SensorEnableMaskValue.MagnetometerMask);
            if (!tesk.IsMagnetoMeterSelected)
                Set(enable, SensorEnableMaskValue.MagnetometerMask);
        }
        else
        {
            Clear(toFlash, SensorEnableMaskValue.MagnetometerMask);
            Clear(enable, SensorEnableMaskValue.MagnetometerMask);
        }

        var accelerometer = Selected(AccelerometerSelection);
        byte accelerometerCode = 0;
        if (accelerometer is >= 1 and <= 5)
        {
            if (!tesk.IsAcceleroMeterSelected)
                Set(enable, SensorEnableMaskValue.AcceleroMeterMask);
            Set(toFlash, SensorEnableMaskValue.AcceleroMeterMask);
            accelerometerCode = (byte)(accelerometer - 1);
        }
        else
        {
            Clear(toFlash, SensorEnableMaskValue.AcceleroMeterMask);
            Clear(enable, SensorEnableMaskValue.AcceleroMeterMask);
        }

        var light = Selected(LightSelection);
        if (light is 1 or 2)
        {
            if (!tesk.IsLightSelected)
                Set(enable, SensorEnableMaskValue.LightSensorMask);
            Set(toFlash, SensorEnableMaskValue.LightSensorMask);
        }
        else
        {
            Clear(toFlash, SensorEnableMaskValue.LightSensorMask);
            if (tesk.IsLightSelected)
                Clear(enable, SensorEnableMaskValue.LightSensorMask);
        }

        record[rates] = (byte)(accelerometerCode + (light == 1 ? 0x10 : 0));
    }

    private void FillSelectionsFromModel()
    {
        if (Tesk is not { } tesk)
            return;
        TemperatureSelection?.SetValueWithoutNotify(tesk.IsTemperatureLogEnabled ? 1 : 0);
        MagnetometerSelection?.SetValueWithoutNotify(tesk.IsMagnetoMeterLogEnabled ? 1 : 0);
        AccelerometerSelection?.SetValueWithoutNotify(tesk.IsAcceleroMeterLogEnabled ? (int)tesk.OutputDataRate.AcceleroMeterDataRate + 1 : 0);
        LightSelection?.SetValueWithoutNotify(!tesk.IsLightLogEnabled ? 0 : tesk.OutputDataRate.LightSensorDataRate == LightSensorOdr.L800Ms ? 1 : 2);
    }

    /// <summary>The log button, the download button, the lists and the strip, from the device's
    /// logging state and memory.</summary>
    private void UpdateControls()
    {
        if (Tesk is not { } tesk)
            return;
        if (tesk.IsLogging)
        {
            SetLogButton(Constants.StopLogging, true);
            ShowWarning(ColoredWarningType.LoggingInProgress);
            SetDownloadAndSelections(download: false, selections: false);
        }
        else if (_isUserStoppedLogging || tesk.AvailableMemory != Constants.MemoryCardEmpty)
        {
            SetLogButton(Constants.EraseMemory, true);
            ShowWarning(ColoredWarningType.EraseFirst);
            SetDownloadAndSelections(download: true, selections: false);
        }
        else
        {
            SetDownloadAndSelections(download: false, selections: true);
            var anySensor = Selected(TemperatureSelection) != 0 || Selected(MagnetometerSelection) != 0
                || Selected(AccelerometerSelection) != 0 || Selected(LightSelection) != 0;
            SetLogButton(Constants.StartLogging, anySensor && !tesk.IsConfigurationBusy);
            if (!anySensor)
                ShowWarning(ColoredWarningType.FirstSensor);
            else if (Selected(AccelerometerSelection) >= 5)
                ShowWarning(ColoredWarningType.Experimental);
            else
                HideWarning();
        }
    }

    /// <summary>Erasing loses the device's log: its button is drawn as a dangerous action, and Enter does not press it.</summary>
    public static readonly Color32 DangerColor = new(176, 32, 40, 255);

    private Color32? _logButtonColor;

    private bool _explainsLogButton;

    private void SetLogButton(string caption, bool interactable)
    {
        if (logButton is null)
            return;
        logButton.Interactable = interactable;
        if (!_explainsLogButton)
        {
            _explainsLogButton = true;
            logButton.OnDisabledClick.AddListener(() =>
            {
                if (Tesk is { IsConfigurationBusy: true })
                    ToastMessage.ShowToast(Constants.Messages.ConfigurationBusy, 4);
            });
        }
        var erase = caption == Constants.EraseMemory;
        if (logButton.TargetGraphic is { } face)
        {
            _logButtonColor ??= face.Color;
            face.Color = erase ? DangerColor : _logButtonColor.Value;
        }
        logButton.IsDefault = !erase;
        if (logButton.SceneObject.GetComponentInChildren<Text>(includeInactive: true) is { } text && text.Content != caption)
            text.Content = caption;
    }

    /// <summary>What a click on the greyed download button says.</summary>
    public const string NothingToDownloadMessage = "The device's memory holds no log yet: start logging first, and download once it is stopped.";
    public const string StopLoggingFirstMessage = "The device is logging: stop the logging to download its log.";

    private bool _explainsDownload;

    private void SetDownloadAndSelections(bool download, bool selections)
    {
        if (downloadButton is not null)
        {
            downloadButton.Interactable = download;
            if (!_explainsDownload)
            {
                _explainsDownload = true;
                downloadButton.OnDisabledClick.AddListener(() =>
                    ToastMessage.ShowToast(Tesk is { IsLogging: true } ? StopLoggingFirstMessage : NothingToDownloadMessage, 5));
            }
        }
        foreach (var list in (ReadOnlySpan<Dropdown?>)[TemperatureSelection, MagnetometerSelection, AccelerometerSelection, LightSelection])
            if (list is not null)
                list.Interactable = selections;
    }

    private void ShowWarning(ColoredWarningType type)
    {
        if (CurrentWarningDisplayed == type && ColoredWarningPanel is { ActiveSelf: true })
            return;
        CurrentWarningDisplayed = type;
        if (ColoredWarningPanel is not { } strip)
            return;
        strip.SetActive(true);
        var orange = type != ColoredWarningType.LoggingInProgress;
        if (strip.Find("Icon")?.GetComponentInChildren<Image>(includeInactive: true) is { } icon)
            icon.Sprite = orange ? WarningIcon : InfoIcon;
        if (strip.GetComponent<Image>() is { } background)
            background.Color = orange ? Constants.WarningBackgroundOrange : Constants.WarningBackgroundGreen;
        if (strip.GetComponentInChildren<Text>(includeInactive: true) is { } text)
        {
            text.Color = orange ? Constants.WarningTextOrange : Constants.WarningTextGreen;
            text.Content = type switch
            {
                ColoredWarningType.Experimental => Constants.Messages.ExperimentalFeature,
                ColoredWarningType.LoggingInProgress => Constants.Messages.LoggingInProgress,
                ColoredWarningType.EraseFirst => Constants.Messages.EraseFirst,
                _ => Constants.Messages.FirstSensor,
            };
        }
    }

    private void HideWarning()
    {
        CurrentWarningDisplayed = ColoredWarningType.None;
        ColoredWarningPanel?.SetActive(false);
    }

    /// <summary>Asks the device for its transfer status now, and a second later stops a transfer
    /// the device reports as failed unless a download is followed by then.</summary>
    private void StartStatusCheck()
    {
        DeviceHandler?.RequestBulkTransferStatus();
        Invoke(() =>
        {
            if (!_isDownloadInAction && Tesk?.LogFileTransfer.Status == FileDownloadStatus.Error)
                DeviceHandler?.RequestStopBulkDataTransfer();
        }, 1f);
    }

    private void CheckDownloadStatus()
    {
        if (!IsReady || Tesk is not { } tesk)
        {
            StopTracking();
            ResetProgressBar();
            return;
        }
        var transfer = tesk.LogFileTransfer;
        switch (transfer.Status)
        {
            case FileDownloadStatus.Idle:
                if (howmanyidles < IdleFrameLimit)
                    howmanyidles++;
                else
                {
                    Trace.Log("Download ended: no packet for " + IdleFrameLimit + " frames");
                    StopTracking();
                    ResetProgressBar();
                }
                break;
            case FileDownloadStatus.Ongoing when transfer.NumberOfPackets > 0:
                if (!mShowProgressBar)
                    ShowProgressBar();
                var full = tesk.AvailableMemory == Constants.MemoryCardEmpty ? ProgressFull : ProgressFullWithData;
                _progress += (transfer.CurrentPacketNumber - recordedPacketNumber) * full / transfer.NumberOfPackets;
                // What the bar and its words show is the share of the packets that came: the widened
                // progress of a memory that is not empty fills the bar when less than three quarters have.
                var share = Math.Clamp((transfer.CurrentPacketNumber + 1f) / transfer.NumberOfPackets, 0f, 1f);
                if (mProgressValueImage is not null)
                    mProgressValueImage.FillAmount = share;
                if (mProgressCaption is not null)
                    mProgressCaption.Content = ProgressText(share * 100);
                Trace.Log(string.Create(CultureInfo.InvariantCulture,
                    $"Download progress: packet {transfer.CurrentPacketNumber} of {transfer.NumberOfPackets}, bar {_progress:0.##}"));
                recordedPacketNumber = transfer.CurrentPacketNumber;
                break;
            case FileDownloadStatus.Finished:
                DeviceHandler?.RequestStopBulkDataTransfer();
                // Only a download that finished is complete: one that failed, was cancelled or
                // lost its link with every packet in is not, however full its bar.
                if ((int)_progress == (int)ProgressFull)
                    ToastMessage.ShowToast(Constants.Messages.DownloadComplete, 3);
                StopTracking();
                ResetProgressBar();
                SetDownloadStatus(Constants.Messages.DownloadComplete);
                _reportFollowsDownload = true;
                SendMail();
                transfer.Status = FileDownloadStatus.Idle;
                break;
            case FileDownloadStatus.Error:
                if (transfer.Unsaved is { } unsaved)
                    TellUnsaved(unsaved);
                else
                    ToastMessage.ShowToast(Constants.Messages.ErrorWhileDownloading, 4);
                DeviceHandler?.RequestStopBulkDataTransfer();
                StopTracking();
                ResetProgressBar();
                transfer.Status = FileDownloadStatus.Idle;
                break;
        }
    }

    private static void TellUnsaved(TESK.UnsavedLog log) =>
        ToastMessage.ShowToast(string.Format(CultureInfo.InvariantCulture, Constants.Messages.DownloadNotSaved, log.Reason, log.Path), 10);

    private void SetDownloadStatus(string status)
    {
        if (mDownloadStatus is not null && mDownloadStatus.Content != status)
            mDownloadStatus.Content = status;
    }

    private void ShowProgressBar()
    {
        mShowProgressBar = true;
        mProgressbarPanel?.SetActive(true);
        mProgressbarBackgroundImage?.SetActive(true);
    }

    private void StopTracking()
    {
        _isDownloadInAction = false;
        mShowProgressBar = false;
    }

    private void ResetProgressBar()
    {
        mProgressbarBackgroundImage?.SetActive(false);
        mProgressbarPanel?.SetActive(false);
        _progress = 0;
        if (mProgressValueImage is not null)
            mProgressValueImage.FillAmount = 0;
        if (mProgressCaption is not null)
            mProgressCaption.Content = ProgressText(0);
        recordedPacketNumber = 0;
        howmanyidles = 0;
    }

    /// <summary>The link fell back to the start: the screen and its panels go, a shown download stops.</summary>
    private void CloseOnLostLink()
    {
        // A download followed meanwhile ends in the frame's download check.
        _isUserStoppedLogging = false;
        mBackgroundPanel?.SetActive(false);
        foreach (var panel in (SceneObject?[])[mDownloadConfirmationPanel, mStartLogWarningPanel, mStopLogWarningPanel, mEraseLogWarningPanel])
            panel?.SetActive(false);
        Close();
    }

    /// <summary>A confirmation panel comes and goes with the dimming panel behind it.</summary>
    private void ShowPanel(SceneObject? panel, bool show)
    {
        panel?.SetActive(show);
        mBackgroundPanel?.SetActive(show);
    }

    private static int Selected(Dropdown? list) => list?.Value ?? 0;

    private static string Caption(Button? button) =>
        button?.SceneObject.GetComponentInChildren<Text>(includeInactive: true)?.Content ?? string.Empty;
}
