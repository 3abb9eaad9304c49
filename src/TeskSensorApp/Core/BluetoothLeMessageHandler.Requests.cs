using System.Buffers.Binary;
using System.Text;
using Scenic;
using TeskSensorApp.Model;
using TeskSensorApp.Plugins;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Core;

// Device requests and the TESK procedures: A configuration update, B start logging, C start
// streaming only, D flash erase, E bulk download start. Each request goes out at once; the
// procedures go on in the completion handlers.
public partial class BluetoothLeMessageHandler
{
    private const byte ResetCommand = 1;

    private string _newDeviceName = string.Empty;
    private bool restartStreaming;
    private bool _isUpdatingLogging;
    private bool _isErasing;
    private bool _isDownloading;
    private BluetoothLeDeviceState rememberedState;

    /// <summary>A TESK logging start or stop is under way until the device reports the toggle's status.</summary>
    public bool IsUpdatingLogging => _isUpdatingLogging;

    public void RequestFirmwareVersion()
    {
        if (_profile is null || _deviceModel is not (Pelm or TESK))
            return;
        Trace.Log("ReadVersion");
        SendReadCharacteristicCommand(CharacteristicType.IsReadingFirmwareVersion);
    }

    public void SendReset()
    {
        if (_profile is null)
            return;
        Trace.Log("SendReset");
        SendWriteCharacteristicCommand(CharacteristicType.IsResettingPelm, [ResetCommand]);
    }

    /// <summary>Writes the name in ASCII, "?" for any other character. A TESK model takes the new
    /// name once the write completes.</summary>
    public void SendChangeName(string newDeviceName)
    {
        if (_profile is null)
            return;
        Trace.Log("ChangeName");
        if (_deviceModel is Pelm pelm)
            pelm.IsRenaming = true;
        else if (_deviceModel is TESK tesk)
        {
            _newDeviceName = newDeviceName;
            tesk.IsRenaming = true;
        }
        SendWriteCharacteristicCommand(CharacteristicType.IsChangeDeviceName, Encoding.ASCII.GetBytes(newDeviceName));
    }

    public void SendSamplingTime(uint samplingTimeMilliseconds)
    {
        if (_profile is null)
            return;
        Trace.Log("SendSamplingRate " + samplingTimeMilliseconds);
        var bytes = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, samplingTimeMilliseconds);
        SendWriteCharacteristicCommand(CharacteristicType.IsSendingSamplingTime, bytes);
    }

    public void RequestNotificationStatus()
    {
        if (_profile is null)
            return;
        Trace.Log("Getting notification status");
        _deviceModel.DummyValuetoDisplay = "Requesting sensor notification status";
        SendReadCharacteristicCommand(CharacteristicType.IsStartingNotifications);
    }

    public void RequestBatteryStatus()
    {
        Trace.Log("RequestBatteryStatus()");
        if (_profile is null)
            return;
        Trace.Log("readBatteryStatusCharacteristic");
        SendReadCharacteristicCommand(CharacteristicType.IsReadingBatteryStatus);
    }

    /// <summary>Has the radio forget the connected device, so a stale cache of its services is
    /// cleared; the link ends with that. False when there is no device or the radio keeps none.</summary>
    public bool ForgetDevice()
    {
        if (_commander is not IBluetoothLeDeviceCache cache || _deviceModel.Address is not { } address)
            return false;
        Trace.Log("ForgetDevice: " + address);
        cache.ForgetDevice(address);
        return true;
    }

    /// <summary>Writes the model's device-state record back to a MORV device; nothing while it has none.</summary>
    public void RequestDeviceStateUpdateForMorv()
    {
        Trace.Log("SendStartNotificationsMorv");
        if (_deviceModel.NotificationArray is { } state)
            SendWriteCharacteristicCommand(CharacteristicType.IsStartingNotifications, state);
    }

    public void SendTeskGenericCommand(byte commandCode)
    {
        Trace.Log("SendStartNotifications");
        SendWriteCharacteristicCommand(CharacteristicType.IsReadingGenericCommands, [commandCode]);
    }

    public void RequestToggleSteForTesk() => SendTeskGenericCommand(Constants.ToggleShortTermExperiment);

    /// <summary>D: a streaming device is stopped first and erased once it reports the stop.</summary>
    public void RequestEraseOfFlashForTesk()
    {
        if (_deviceModel is not TESK tesk)
            return;
        Trace.Log("SendingEraseFlash");
        if (tesk.IsStreaming)
        {
            _isErasing = true;
            SendTeskGenericCommand(Constants.ToggleShortTermExperiment);
        }
        else
        {
            SendTeskGenericCommand(Constants.CmdEraseSerialFlash);
        }
    }

    /// <summary>B: the caller has set the logging bits of the record to write.</summary>
    public void StartLogging()
    {
        if (TeskWithConfiguration() is not { } tesk)
            return;
        RequestSteConfigUpdate();
        Pause(100);
        // A streaming device is restarted by the update itself.
        if (tesk.IsStreaming)
            return;
        _isUpdatingLogging = true;
        SendTeskGenericCommand(Constants.ToggleShortTermExperiment);
    }

    public void StopLogging()
    {
        if (_deviceModel is not TESK)
            return;
        _isUpdatingLogging = true;
        SendTeskGenericCommand(Constants.ToggleShortTermExperiment);
    }

    /// <summary>Streaming on with the device's own selection, as the streaming switch does: a MORV
    /// streams the sensors its state record selects; a TESK streams without logging (C), every
    /// sensor when none is selected. Nothing before the device's record has been read.</summary>
    public void StartStreaming()
    {
        switch (_deviceModel)
        {
            case Pelm { NotificationArray: { } state }:
                state[Constants.DeviceStateByteIndex] = Constants.StartInStreamingMode;
                RequestDeviceStateUpdateForMorv();
                break;
            case TESK { SteConfigDatatoWrite: { } record } tesk:
                if (tesk is { IsAcceleroMeterSelected: false, IsLightSelected: false, IsMagnetoMeterSelected: false, IsTemperatureSelected: false })
                {
                    tesk.IsTemperatureSelected = tesk.IsMagnetoMeterSelected = tesk.IsAcceleroMeterSelected = tesk.IsLightSelected = true;
                    record[Constants.STEConfigParameters.SensorEnableDisableIndex] |= (byte)(SensorEnableMaskValue.AcceleroMeterMask
                        | SensorEnableMaskValue.MagnetometerMask | SensorEnableMaskValue.LightSensorMask | SensorEnableMaskValue.TemperatureMask);
                }
                StartStreamingOnly();
                break;
        }
    }

    /// <summary>C: no raw values to the flash, default data rates, and the experiment started after a
    /// successful check.</summary>
    public void StartStreamingOnly()
    {
        if (TeskWithConfiguration() is not { } tesk)
            return;
        rememberedState = State;
        State = BluetoothLeDeviceState.UpdatingSteConfiguration;
        restartStreaming = true;
        var record = tesk.SteConfigDatatoWrite!;
        record[Constants.STEConfigParameters.SensorRawValuesToFlashIndex] = Constants.STEConfigParameters.DefaultSensorRawFlashValue;
        record[Constants.STEConfigParameters.OutputDataRatesIndex] = 0;
        UpdateSteConfig();
    }

    /// <summary>A: the caller has put the new record into the record to write. A streaming device is
    /// stopped first and restarted after the check.</summary>
    public void RequestSteConfigUpdate()
    {
        if (TeskWithConfiguration() is not { } tesk)
            return;
        rememberedState = State;
        State = BluetoothLeDeviceState.UpdatingSteConfiguration;
        if (!tesk.IsStreaming)
        {
            UpdateSteConfig();
            return;
        }
        Trace.Log("1.Request stop streaming");
        restartStreaming = true;
        SendTeskGenericCommand(Constants.ToggleShortTermExperiment);
    }

    /// <summary>Stamps the current time into the record and writes all of it.</summary>
    public void UpdateSteConfig()
    {
        if (TeskWithConfiguration() is not { } tesk)
            return;
        var record = tesk.SteConfigDatatoWrite!;
        ViewHelpers.GetUnixTime().CopyTo(record, Constants.STEConfigParameters.UnixTimeindex);
        SendWriteCharacteristicCommand(CharacteristicType.IsReadingSteConfigParameters, record);
    }

    public void RequestSteConfigRead() => SendReadCharacteristicCommand(CharacteristicType.IsReadingSteConfigParameters);

    /// <summary>E: a streaming device is stopped, and the start is written again once it reports the stop.</summary>
    public void RequestStartBulkDataTransfer()
    {
        if (_deviceModel is not TESK tesk)
            return;
        if (tesk.IsStreaming)
        {
            _isDownloading = true;
            SendTeskGenericCommand(Constants.ToggleShortTermExperiment);
        }
        SendWriteCharacteristicCommand(CharacteristicType.IsStartBulkDataTransfer, [Constants.BulTransferConstants.StartTransfer]);
    }

    public void RequestStopBulkDataTransfer()
    {
        SendWriteCharacteristicCommand(CharacteristicType.IsStartBulkDataTransfer, [Constants.BulTransferConstants.StopTransfer]);
        Trace.Log("Bulk data transfer stop requested");
    }

    public void RequestBulkTransferStatus() => SendReadCharacteristicCommand(CharacteristicType.IsReadingBulDataTransferStatus);

    public void RequestResetThresholdFlags() =>
        SendWriteCharacteristicCommand(CharacteristicType.IsReadingGenericCommands, [Constants.CmdResetThresholdFlagsSteMode]);

    /// <summary>The TESK model when it holds a configuration record to write; before the device's
    /// record has been read there is nothing to edit or write.</summary>
    private TESK? TeskWithConfiguration()
    {
        if (_deviceModel is not TESK tesk)
            return null;
        if (tesk.SteConfigDatatoWrite is null)
        {
            Trace.Log("No STE configuration to write: the device's configuration has not been read");
            return null;
        }
        return tesk;
    }

    /// <summary>Procedures end with the link they ran on.</summary>
    private void ResetProcedures()
    {
        _newDeviceName = string.Empty;
        EndCommandProcedures();
    }

    /// <summary>Forgets every procedure that waits for a generic command's status.</summary>
    private void EndCommandProcedures()
    {
        restartStreaming = false;
        _isUpdatingLogging = false;
        _isErasing = false;
        _isDownloading = false;
    }
}
