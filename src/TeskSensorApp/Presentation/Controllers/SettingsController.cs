using System.Buffers.Binary;
using System.Globalization;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Core;
using TeskSensorApp.Model;
using TeskSensorApp.Utils;
using Thresholds = TeskSensorApp.Utils.Constants.ThresholdParameters;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>The settings screen on "SettingsPanel". A PELM-model device (PELM, MORV) shows its
/// sensor groups, refresh rates and sampling time, written as its device-state record; a TESK
/// shows the six alarm thresholds of its experiment configuration. Streaming, battery estimate,
/// disconnect and the resets act through the connection handler.</summary>
public class SettingsController : DialogControllerBase
{

    /// <summary>Current factor by sensor combination: bit 0 environmental, 1 gyro, 2 magnetometer, 3 accelerometer.</summary>
    public static readonly IReadOnlyDictionary<int, double> BatteryFactors = new Dictionary<int, double>
    {
        [0] = 1, [1] = 17, [2] = 19.5, [3] = 20.1, [4] = 16.3, [5] = 18, [6] = 20, [7] = 20.3,
        [8] = 16.3, [9] = 18, [10] = 20, [11] = 20.3, [12] = 17, [13] = 18.5, [14] = 20.2, [15] = 20.5,
    };

    private const double BatteryCapacityMinutes = 7400;
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>One threshold: its accepted range, its value meaning off, where and how it is stored.</summary>
    private sealed record Threshold(int Min, int Max, int Off, int ByteIndex, int DataSize, int Scale, string Ending, string Reset);

    private static readonly Threshold Accelerometer = new(Thresholds.AccelerometerMinThreshold, Thresholds.AccelerometerMaxThreshold,
        Thresholds.AccelerometerDefaultThreshold, Thresholds.AccelerometerByteIndex, Thresholds.AccelerometerDataSize, 10, " for Accelerometer threshold", "200");
    private static readonly Threshold Magnetometer = new(Thresholds.MagnetometerMinThreshold, Thresholds.MagnetometerMaxThreshold,
        Thresholds.MagnetometerDefaultThreshold, Thresholds.MagnetometerByteIndex, Thresholds.MagnetometerDataSize, 16, " for Magnetometer threshold", "1300");
    private static readonly Threshold TemperatureLow = new(Thresholds.TemperatureLowMinThreshold, Thresholds.TemperatureLowMaxThreshold,
        Thresholds.TemperatureLowDefaultThreshold, Thresholds.TemperatureLowByteIndex, Thresholds.TemperatureLowDataSize, 128, " for Temperature Low threshold", "-20");
    private static readonly Threshold TemperatureHigh = new(Thresholds.TemperatureHighMinThreshold, Thresholds.TemperatureHighMaxThreshold,
        Thresholds.TemperatureHighDefaultThreshold, Thresholds.TemperatureHighByteIndex, Thresholds.TemperatureHighDataSize, 128, " for Temperature High threshold", "85");
    private static readonly Threshold LightLow = new(Thresholds.LightLowMinThreshold, Thresholds.LightLowMaxThreshold,
        Thresholds.LightLowDefaultThreshold, Thresholds.LightLowByteIndex, Thresholds.LightLowDataSize, 1000, " for Light Low threshold", "1");
    private static readonly Threshold LightHigh = new(Thresholds.LightHighMinThreshold, Thresholds.LightHighMaxThreshold,
        Thresholds.LightHighDefaultThreshold, Thresholds.LightHighByteIndex, Thresholds.LightHighDataSize, 1000, " for Light High threshold", "100000");

    // Looked up by name at start-up.
    public Dropdown? RefreshRateComboBox;
    public Dropdown? EnvRefreshRateComboBox;
    public Toggle? AcceleroMeterToggle;
    public Toggle? GyroMeterToggle;
    public Toggle? MagnetoMeterToggle;
    public Toggle? EnvironmentalToggle;

    // Set in the view description.
    public Button? OkButton;
    public Toggle? TempThresholdToggle;
    public Toggle? LightThresholdToggle;
    public Toggle? AccelThresholdToggle;
    public Toggle? MagnetoThresholdToggle;
    public InputField? TempHighText;
    public InputField? TempLowText;
    public InputField? LightHighText;
    public InputField? LightLowText;
    public InputField? AccelText;
    public InputField? MagnetoText;

    /// <summary>The TESK controls; shown only for a TESK device.</summary>
    public SceneObject? TeskSettingsScreen;

    /// <summary>The controls of a PELM-model device; shown for any other device.</summary>
    public SceneObject? PelmSettingsScreen;
    public Text? DeviceNameText;

    private bool _isDataUpdated;
    private bool _isUpdatingSlider;

    public BluetoothLeMessageHandler? DeviceHandler { get; set; }

    /// <summary>A PELM-model setting changed since the screen was opened.</summary>
    public bool IsDataUpdated => _isDataUpdated;

    private bool IsReady => BluetoothDevice?.BluetoothState is BluetoothLeDeviceState.ReadyForNotifications or BluetoothLeDeviceState.Notifying;

    public override void Start()
    {
        base.Start();
        RefreshRateComboBox = GetComponent<Dropdown>(SceneNames.Settings.RefreshRateCombobox);
        EnvRefreshRateComboBox = GetComponent<Dropdown>(SceneNames.Settings.EnvRefreshRateCombobox);
        AcceleroMeterToggle = GetComponent<Toggle>(SceneNames.Settings.AccelerometerToggle);
        GyroMeterToggle = GetComponent<Toggle>(SceneNames.Settings.GyroMeterToggle);
        MagnetoMeterToggle = GetComponent<Toggle>(SceneNames.Settings.MagnetoMeterToggle);
        EnvironmentalToggle = GetComponent<Toggle>(SceneNames.Settings.EnvironmentalToggle);
        EnvRefreshRateComboBox?.OnValueChanged.AddListener(OnEnvirnomentalRefreshRateChanged);
    }

    /// <summary>OK is usable unless a TESK device is logging or its configuration is being read
    /// or written, or a MORV's state has not been read yet; a click on it then says why.</summary>
    public override void Update()
    {
        if (OkButton is null)
            return;
        if (!_explainsOk)
        {
            _explainsOk = true;
            OkButton.OnDisabledClick.AddListener(() =>
            {
                if (OkRefusal() is { } why)
                    ToastMessage.ShowToast(why, 4);
            });
        }
        OkButton.Interactable = OkRefusal() is null;
    }

    private bool _explainsOk;

    private string? OkRefusal() => BluetoothDevice switch
    {
        TESK { IsLogging: true } => Constants.Messages.StopLoggingFirst,
        TESK { IsConfigurationBusy: true } => Constants.Messages.ConfigurationBusy,
        // Without the device's state record there is nothing to write the change into.
        Pelm { NotificationArray: null } => Constants.Messages.MorvStateUnread,
        _ => null,
    };

    /// <summary>The settings command toggles the screen; it opens only for a ready device.</summary>
    public void OnShowSettings()
    {
        if (IsEnabled)
        {
            Close();
            return;
        }
        if (!IsReady)
            return;
        ForceOnTop = true;
        ShowDialog();
        var isTesk = BluetoothDevice is TESK;
        TeskSettingsScreen?.SetActive(isTesk);
        PelmSettingsScreen?.SetActive(!isTesk);
        _isDataUpdated = false;
        ShowCurrentSettings();
        if (DeviceNameText is not null)
            DeviceNameText.Content = BluetoothDevice?.DisplayName ?? string.Empty;
        SetUiComponentText(BluetoothDevice?.Address ?? string.Empty, SceneNames.Settings.DeviceAddressLabel);
        SetUiComponentText(GetFirmwareVersion(), SceneNames.Settings.FirmwareLabel);
    }

    public void OnToggleValueChanged(Toggle? toggle)
    {
        if (BluetoothDevice is Pelm)
            _isDataUpdated = true;
    }

    /// <summary>Entry i stands for refresh-rate code i + 2; the environmental list follows, two entries shorter.</summary>
    public void OnRefreshRateChanged(Dropdown? refreshRateCombobox)
    {
        if (BluetoothDevice is not Pelm pelm || refreshRateCombobox is null)
            return;
        _isDataUpdated = true;
        var index = refreshRateCombobox.Value;
        ShowIndex(EnvRefreshRateComboBox, index - Constants.EnvRefreshRateOptionsDifference);
        pelm.RefreshRateIndex = (byte)(index + 2);
        pelm.DummyValuetoDisplay = pelm.RefreshRateIndex.ToString(Invariant);
    }

    public void OnEnvirnomentalRefreshRateChanged(int environmentalIndex)
    {
        if (RefreshRateComboBox is not { } list)
            return;
        var index = environmentalIndex + Constants.EnvRefreshRateOptionsDifference;
        if (list.Value == index)
            OnRefreshRateChanged(list);
        else
            list.Value = index;
    }

    /// <summary>OK: a changed PELM-model setting is written as the device-state record; a TESK
    /// gets its thresholds. A threshold that is not a whole number keeps the screen open.</summary>
    public void HandleSettingsUpdate()
    {
        if (IsReady)
        {
            if (BluetoothDevice is Pelm pelm && _isDataUpdated)
                UpdateDeviceSettings(pelm);
            else if (BluetoothDevice is TESK tesk && !ApplyThresholds(tesk))
                return;
        }
        Close();
    }

    public void OnSamplingRateChanged(Slider? slider)
    {
        if (slider is null)
            return;
        var hertz = slider.Value;
        Trace.Log("OnSamplingRateChanged " + hertz.ToString(Invariant));
        SetUiComponentText(string.Format(Invariant, "{0:0} Hz", hertz), SceneNames.Settings.SamplingRateLabel);
        if (_isUpdatingSlider || BluetoothDevice is not Pelm pelm || DeviceHandler is null)
            return;
        var sampling = pelm.NotificationSamplingTime;
        var ms = hertz > 0 ? (uint)Math.Min(1000f / hertz, uint.MaxValue) : sampling.Max;
        ms = Math.Clamp(ms, sampling.Min, sampling.Max);
        sampling.Value = ms;
        DeviceHandler.SendSamplingTime(ms);
    }

    /// <summary>Sets the slider to the model's sampling time without sending it.</summary>
    public void UpdateSlider()
    {
        if (BluetoothDevice is not Pelm pelm || GetComponent<Slider>(SceneNames.Settings.SamplingRateSlider) is not { } slider)
            return;
        var sampling = pelm.NotificationSamplingTime;
        _isUpdatingSlider = true;
        try
        {
            slider.MinValue = 1000f / Math.Max(1u, sampling.Max);
            slider.MaxValue = 1000f / Math.Max(1u, sampling.Min);
            slider.Value = 1000f / Math.Max(1u, sampling.Value);
        }
        finally
        {
            _isUpdatingSlider = false;
        }
    }

    public void OnTemperatureThresholdToggled() => ThresholdGroupToggled(TempThresholdToggle, (TempHighText, TemperatureHigh), (TempLowText, TemperatureLow));

    public void OnLightThresholdToggled() => ThresholdGroupToggled(LightThresholdToggle, (LightHighText, LightHigh), (LightLowText, LightLow));

    public void OnAccelerometerThresholdToggled() => ThresholdGroupToggled(AccelThresholdToggle, (AccelText, Accelerometer));

    public void OnMagnetometerThresholdToggled() => ThresholdGroupToggled(MagnetoThresholdToggle, (MagnetoText, Magnetometer));

    public void OnAccelThresholdValueChanged() => Validate(AccelText, Accelerometer);

    public void OnMagnetoThresholdValueChanged() => Validate(MagnetoText, Magnetometer);

    public void OnTempLowThresholdValueChanged() => Validate(TempLowText, TemperatureLow);

    public void OnTempHighThresholdValueChanged() => Validate(TempHighText, TemperatureHigh);

    public void OnLightLowThresholdValueChanged() => Validate(LightLowText, LightLow);

    public void OnLightHighThresholdValueChanged() => Validate(LightHighText, LightHigh);

    /// <summary>The streaming switch: starts streaming what is selected (on a TESK with nothing
    /// selected, every sensor), or stops it.</summary>
    public void OnStartStreamingToggleButtonClick(Button? streamingBtn)
    {
        if (!IsReady || DeviceHandler is not { } handler)
            return;
        if (!IsDeviceStreaming())
        {
            if (IsAnySensorSelected())
            {
                if (BluetoothDevice is Pelm pelm)
                    StartPelmStreaming(pelm, handler);
                else if (BluetoothDevice is TESK)
                    handler.StartStreamingOnly();
            }
            else if (BluetoothDevice is TESK tesk)
            {
                tesk.IsTemperatureSelected = tesk.IsMagnetoMeterSelected = tesk.IsAcceleroMeterSelected = tesk.IsLightSelected = true;
                if (tesk.SteConfigDatatoWrite is { } record)
                {
                    foreach (var mask in (SensorEnableMaskValue[])[SensorEnableMaskValue.TemperatureMask, SensorEnableMaskValue.MagnetometerMask,
                                 SensorEnableMaskValue.AcceleroMeterMask, SensorEnableMaskValue.LightSensorMask])
                        record[Constants.STEConfigParameters.SensorEnableDisableIndex] ^= (byte)mask;
                }
                handler.StartStreamingOnly();
            }
            return;
        }
        if (BluetoothDevice is Pelm streamingPelm)
        {
            if (streamingPelm.NotificationArray is { } state)
                state[Constants.DeviceStateByteIndex] &= unchecked((byte)~(1 << Constants.StreamingBitIndex));
            handler.RequestDeviceStateUpdateForMorv();
        }
        else if (BluetoothDevice is TESK { IsLogging: true })
        {
            ToastMessage.ShowToast(Constants.Messages.CannotStopStreamingWhileLogging, 8);
        }
        else
        {
            handler.RequestToggleSteForTesk();
        }
    }

    /// <summary>Start streaming and close; a TESK has no device-state record.</summary>
    public void HandleStartStreaming()
    {
        if (BluetoothDevice is not Pelm pelm || !IsReady || DeviceHandler is not { } handler)
            return;
        StartPelmStreaming(pelm, handler);
        Close();
    }

    public void OnCalculateBatteryLifeClick()
    {
        if (BluetoothDevice is not Pelm pelm)
            return;
        var key = (IsOn(EnvironmentalToggle) ? 1 : 0) | (IsOn(GyroMeterToggle) ? 2 : 0) | (IsOn(MagnetoMeterToggle) ? 4 : 0) | (IsOn(AcceleroMeterToggle) ? 8 : 0);
        var level = pelm.BatteryStatus.Value / 100f;
        var minutes = Math.Round(BatteryCapacityMinutes / BatteryFactors[key] * level, MidpointRounding.ToEven);
        SetUiComponentText(minutes.ToString(Invariant) + Constants.Messages.MinutesSuffix, SceneNames.Settings.BatteryLifeLabel);
    }

    /// <summary>Disconnect.</summary>
    public void OnShowDeviceList()
    {
        Trace.Log("OnShowDeviceList");
        if (IsReady)
            DeviceHandler?.Disconnect();
        Close();
    }

    /// <summary>Forget device: the adapter drops what it cached of the device, and the link.</summary>
    public void OnForgetDevice()
    {
        Trace.Log("OnForgetDevice");
        if (DeviceHandler?.ForgetDevice() != true)
            ToastMessage.ShowToast(Constants.Messages.NothingToForget, 3);
        Close();
    }

    public void OnResetPelm()
    {
        Trace.Log("OnResetPelm");
        DeviceHandler?.SendReset();
        Close();
    }

    /// <summary>Resets the orientation view of a PELM-model device.</summary>
    public void OnResetApp()
    {
        Trace.Log("OnResetApp");
        if (BluetoothDevice is not Pelm pelm)
            return;
        pelm.ResetOrientation();
        pelm.ResetPosition();
        Close();
    }

    public void ResetThresholdFlags() => DeviceHandler?.RequestResetThresholdFlags();

    public void EnableStreamingButton() => _isDataUpdated = true;

    public void DisableStreamingButton() => _isDataUpdated = false;

    public void ResetAllValues()
    {
        foreach (var toggle in (Toggle?[])[AcceleroMeterToggle, GyroMeterToggle, MagnetoMeterToggle, EnvironmentalToggle])
            toggle?.SetIsOnWithoutNotify(false);
        ShowIndex(RefreshRateComboBox, -1);
        ShowIndex(EnvRefreshRateComboBox, -1);
    }

    private void ShowCurrentSettings()
    {
        switch (BluetoothDevice)
        {
            case Pelm pelm:
                AcceleroMeterToggle?.SetIsOnWithoutNotify(IsAcceleroMeterSelected());
                MagnetoMeterToggle?.SetIsOnWithoutNotify(IsMagnetoMeterSelected());
                GyroMeterToggle?.SetIsOnWithoutNotify(pelm.IsGyroScopeSelected);
                EnvironmentalToggle?.SetIsOnWithoutNotify(pelm.IsEnvironmentSelected);
                var refresh = (byte)(pelm.RefreshRateIndex - 2);
                ShowIndex(RefreshRateComboBox, refresh);
                ShowIndex(EnvRefreshRateComboBox, refresh > 1 ? refresh - Constants.EnvRefreshRateOptionsDifference : 0);
                UpdateSlider();
                break;
            case TESK { SteConfigDataReceived: { } record }:
                ShowThresholdPair(TempThresholdToggle, (TempHighText, TemperatureHigh), (TempLowText, TemperatureLow), record);
                ShowThresholdPair(LightThresholdToggle, (LightHighText, LightHigh), (LightLowText, LightLow), record);
                ShowThresholdPair(AccelThresholdToggle, (AccelText, Accelerometer), null, record);
                ShowThresholdPair(MagnetoThresholdToggle, (MagnetoText, Magnetometer), null, record);
                break;
        }
    }

    /// <summary>A group is off exactly when all its thresholds hold their off values.</summary>
    private static void ShowThresholdPair(Toggle? toggle, (InputField? Field, Threshold Threshold) first, (InputField? Field, Threshold Threshold)? second, byte[] record)
    {
        var values = new List<(InputField? Field, double Value, Threshold Threshold)> { (first.Field, Read(record, first.Threshold), first.Threshold) };
        if (second is { } pair)
            values.Add((pair.Field, Read(record, pair.Threshold), pair.Threshold));
        var on = values.Any(v => v.Value != v.Threshold.Off);
        toggle?.SetIsOnWithoutNotify(on);
        foreach (var (field, value, _) in values)
        {
            if (field is null)
                continue;
            field.SetTextWithoutNotify(on ? value.ToString(Invariant) : string.Empty);
            field.Interactable = on;
        }
    }

    /// <summary>A stored threshold in display units: accelerometer and light by integer division,
    /// magnetometer shifted, temperature as a real number.</summary>
    private static double Read(byte[] record, Threshold threshold)
    {
        var bytes = record.AsSpan(threshold.ByteIndex, threshold.DataSize);
        return threshold.Scale switch
        {
            128 => BinaryPrimitives.ReadInt16LittleEndian(bytes) / 128.0,
            16 => BinaryPrimitives.ReadUInt16LittleEndian(bytes) >> 4,
            10 => BinaryPrimitives.ReadUInt16LittleEndian(bytes) / 10,
            _ => BinaryPrimitives.ReadUInt32LittleEndian(bytes) / 1000,
        };
    }

    /// <summary>Stores every threshold (the off value of a group that is off) and writes the
    /// configuration. False, with nothing written, when a value of a group that is on is not a
    /// whole number.</summary>
    private bool ApplyThresholds(TESK tesk)
    {
        var values = new List<(Threshold Threshold, int Value)>();
        bool Take(Toggle? toggle, InputField? field, Threshold threshold)
        {
            if (!IsOn(toggle))
            {
                values.Add((threshold, threshold.Off));
                return true;
            }
            if (!TryWhole(field?.Text, out var value))
                return false;
            values.Add((threshold, value));
            return true;
        }
        if (!(Take(AccelThresholdToggle, AccelText, Accelerometer)
              && Take(LightThresholdToggle, LightLowText, LightLow)
              && Take(LightThresholdToggle, LightHighText, LightHigh)
              && Take(MagnetoThresholdToggle, MagnetoText, Magnetometer)
              && Take(TempThresholdToggle, TempLowText, TemperatureLow)
              && Take(TempThresholdToggle, TempHighText, TemperatureHigh)))
        {
            Trace.Log("Threshold data not written: a threshold is not a whole number");
            return false;
        }
        if (tesk.SteConfigDatatoWrite is not { } record)
        {
            Trace.Log("No STE configuration to write: the device's configuration has not been read");
            return true;
        }
        foreach (var (threshold, value) in values)
            Store(record, threshold, value);
        Trace.Log(ByteParser.ToHex("Threshold data:", record));
        DeviceHandler?.RequestSteConfigUpdate();
        return true;
    }

    /// <summary>The threshold in its stored form, little-endian, at its place in the record.</summary>
    private static void Store(byte[] record, Threshold threshold, int value)
    {
        var bytes = record.AsSpan(threshold.ByteIndex, threshold.DataSize);
        var stored = (long)value * threshold.Scale;
        switch (threshold.DataSize, threshold.Scale)
        {
            case (2, 128):
                BinaryPrimitives.WriteInt16LittleEndian(bytes, (short)stored);
                break;
            case (2, _):
                BinaryPrimitives.WriteUInt16LittleEndian(bytes, (ushort)stored);
                break;
            default:
                BinaryPrimitives.WriteUInt32LittleEndian(bytes, (uint)stored);
                break;
        }
    }

    private void Validate(InputField? field, Threshold threshold)
    {
        if (field is null || (TryWhole(field.Text, out var value) && value >= threshold.Min && value <= threshold.Max))
            return;
        ToastMessage.ShowToast(Constants.Messages.ThresholdRangePrefix + threshold.Min.ToString(Invariant) + " and "
            + threshold.Max.ToString(Invariant) + threshold.Ending, 6);
        field.SetTextWithoutNotify(threshold.Reset);
    }

    /// <summary>A group switched on shows each empty field its threshold's reset value.</summary>
    private static void ThresholdGroupToggled(Toggle? toggle, params (InputField? Field, Threshold Threshold)[] fields)
    {
        var on = IsOn(toggle);
        foreach (var (field, threshold) in fields)
        {
            if (field is null)
                continue;
            field.Interactable = on;
            if (!on)
                field.SetTextWithoutNotify(string.Empty);
            else if (field.Text.Length == 0)
                field.SetTextWithoutNotify(threshold.Reset);
        }
    }

    private void UpdateDeviceSettings(Pelm pelm)
    {
        if (pelm.NotificationArray is { } state)
        {
            state[Constants.SensorSelectionByteIndex] = (byte)((IsOn(AcceleroMeterToggle) ? 1 << Constants.AcceleroMeterBitIndex : 0)
                | (IsOn(GyroMeterToggle) ? 1 << Constants.GyroMeterBitIndex : 0)
                | (IsOn(MagnetoMeterToggle) ? 1 << Constants.MagnetoMeterBitIndex : 0)
                | (IsOn(EnvironmentalToggle) ? 1 << Constants.EnvironmentalBitIndex : 0));
            state[Constants.RefereshRateValueIndex] = pelm.RefreshRateIndex;
        }
        DeviceHandler?.RequestDeviceStateUpdateForMorv();
        pelm.DummyValuetoDisplay = "Data updated";
    }

    private static void StartPelmStreaming(Pelm pelm, BluetoothLeMessageHandler handler)
    {
        if (pelm.NotificationArray is { } state)
            state[Constants.DeviceStateByteIndex] = Constants.StartInStreamingMode;
        handler.RequestDeviceStateUpdateForMorv();
    }

    /// <summary>Shows entry <paramref name="index"/>; an index the list lacks (a code below its
    /// first entry, or none) shows an empty caption.</summary>
    private static void ShowIndex(Dropdown? list, int index)
    {
        if (list is null)
            return;
        if (index >= 0 && index < list.Options.Count)
        {
            list.SetValueWithoutNotify(index);
            list.RefreshShownValue();
        }
        else if (list.CaptionText is not null)
        {
            list.CaptionText.Content = string.Empty;
        }
    }

    private static bool TryWhole(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, Invariant, out value);

    private static bool IsOn(Toggle? toggle) => toggle?.IsOn ?? false;
}
