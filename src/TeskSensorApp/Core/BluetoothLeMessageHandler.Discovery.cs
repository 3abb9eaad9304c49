using Scenic;
using TeskSensorApp.Model;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Core;

// Device kinds, service discovery, subscriptions and the routing of received values into the
// device model, with the reactions that carry the connection to its ready states and the TESK
// procedures to their end.
public partial class BluetoothLeMessageHandler
{
    private BluetoothLeProfile? _profile;
    private readonly HashSet<BluetoothLeCharacteristic> _discoveredCharacteristics = new();

    /// <summary>A MORV's state record was asked for on this link. Asked again while the answer is
    /// on its way, the second answer would undo a streaming switch made after the first.</summary>
    private bool _morvStateAsked;

    /// <summary>The active profile, replaced together with the device model.</summary>
    internal BluetoothLeProfile? Profile => _profile;

    /// <summary>How many notified values have entered the device model so far: a reader that
    /// samples the model (the gateway) tells new readings from ones it has already seen.</summary>
    public long NotificationsStored { get; private set; }

    public void OnCentralDiscoveredService(string serviceUuid)
    {
        if (_profile is null)
            return;
        try
        {
            Trace.Log("OnDeviceDiscoveredService: " + serviceUuid);
            if (!_profile.Services.ContainsKey(BluetoothLeItem.ParseUuid(serviceUuid)))
                Trace.Log("Device Service not recognized: " + serviceUuid);
        }
        catch (Exception ex)
        {
            TraceDropped(nameof(OnCentralDiscoveredService), ex, serviceUuid);
        }
    }

    public void OnCentralDiscoveredCharacteristic(string characteristicUuid)
    {
        try
        {
            Trace.Log("Discovered charactersictic :" + characteristicUuid);
            if (_profile is null)
                return;
            var characteristic = _profile.GetCharacteristic(characteristicUuid);
            _discoveredCharacteristics.Add(characteristic);
            if (characteristic.Type == CharacteristicType.IsStartingNotifications && _deviceModel is Pelm)
                SubscribeToNotifications();
            else if (characteristic.Type == CharacteristicType.IsReadingFirmwareVersion && _deviceModel is Pelm or TESK)
                RequestFirmwareVersion();

            if (!IsReadyToStartNotifications() || State == BluetoothLeDeviceState.ReadyForNotifications || _deviceModel is Pelm && _morvStateAsked)
                return;
            Pause(50);
            if (_deviceModel is Pelm)
            {
                _morvStateAsked = true;
                RequestNotificationStatus();
            }
            else if (_deviceModel is TESK && State != BluetoothLeDeviceState.ReadingModeSelection)
            {
                State = BluetoothLeDeviceState.ReadingModeSelection;
                SendReadCharacteristicCommand(CharacteristicType.IsReadingModeSelection);
            }
        }
        catch (Exception ex)
        {
            TraceDropped(nameof(OnCentralDiscoveredCharacteristic), ex, characteristicUuid);
        }
    }

    /// <summary>PELM and MORV: every notified characteristic and the notification-status one are known;
    /// TESK: the bulk-transfer status is known.</summary>
    public bool IsReadyToStartNotifications()
    {
        if (_profile is null)
            return false;
        if (_deviceModel is Pelm)
        {
            var discoveredNotified = _discoveredCharacteristics.Count(c => c.IsReceivingNotifications);
            var profileNotified = _profile.Characteristics.Values.Count(c => c.IsReceivingNotifications);
            return discoveredNotified == profileNotified && HasDiscovered(CharacteristicType.IsStartingNotifications);
        }
        return HasDiscovered(CharacteristicType.IsReadingBulDataTransferStatus);
    }

    /// <summary>Subscribes to every notified characteristic of the profile, discovered or not,
    /// spacing the calls; subscriptions bypass the command queue.</summary>
    public void SubscribeToNotifications()
    {
        if (_profile is null)
            return;
        foreach (var characteristic in _profile.Characteristics.Values)
        {
            if (!characteristic.IsReceivingNotifications)
                continue;
            Trace.Log("Subscribing to " + characteristic.DisplayName);
            Pause(100);
            _commander.SubscribeCharacteristic(_deviceModel.Address, characteristic.Service!.UuidText, characteristic.UuidText);
        }
    }

    /// <summary>A read result or a notification: the value enters the device model through the
    /// profile's setter. A value that is not Base64, a text that is not a UUID or a failing setter
    /// ends the handling of this one message; what was stored before stays.</summary>
    public void OnCentralDidReadCharacteristic(string characteristicUuid, string value)
    {
        if (_profile is null)
            return;
        try
        {
            var characteristic = _profile.GetCharacteristic(characteristicUuid);
            var bytes = Convert.FromBase64String(value);
            characteristic.SetValue(_deviceModel, bytes);
            if (characteristic.IsReceivingNotifications)
                NotificationsStored++;
            CompleteCommand(characteristic);
            OnValueStored(characteristic, bytes, value);
        }
        catch (Exception ex)
        {
            TraceDropped(nameof(OnCentralDidReadCharacteristic), ex, characteristicUuid, value);
        }
    }

    public void OnCentralDidWriteCharacteristic(string characteristicUuid)
    {
        if (_profile is null)
            return;
        try
        {
            Trace.Log("OnCentralDidWriteCharacteristic");
            var characteristic = _profile.GetCharacteristic(characteristicUuid);
            if (_deviceModel is Pelm pelm)
            {
                if (characteristic.Type == CharacteristicType.IsStartingNotifications)
                    PelmParser.UpdateSensorsStatus(pelm);
                CompleteCommand(characteristic);
                CheckForResetRequirement(characteristic);
            }
            else if (_deviceModel is TESK tesk)
            {
                CompleteCommand(characteristic);
                OnTeskWriteCompleted(tesk, characteristic);
            }
        }
        catch (Exception ex)
        {
            TraceDropped(nameof(OnCentralDidWriteCharacteristic), ex, characteristicUuid);
        }
    }

    /// <summary>A read or write the device refused or failed while the link stays: the request is
    /// done, so the queue moves on, and the values stored before stay. A write is the user's
    /// doing (a setting, a name, a command) and is shown to them; a read is traced only.</summary>
    public void OnCentralDidFailCharacteristic(string characteristicUuid, string error, bool isWrite)
    {
        if (_profile is null)
            return;
        try
        {
            var characteristic = _profile.GetCharacteristic(characteristicUuid);
            Trace.Log($"{(isWrite ? "Write" : "Read")} of {characteristic.Type} failed: {error}");
            CompleteCommand(characteristic);
            // The next report asks for the state record again.
            if (!isWrite && characteristic.Type == CharacteristicType.IsStartingNotifications)
                _morvStateAsked = false;
            if (isWrite)
                ToastMessage.ShowToast(string.Format(Constants.Messages.DeviceRefusedWrite, error), 3);
        }
        catch (Exception ex)
        {
            TraceDropped(nameof(OnCentralDidFailCharacteristic), ex, characteristicUuid, error);
        }
    }

    /// <summary>A PELM or MORV device restarts under its new name once the name is written.</summary>
    public void CheckForResetRequirement(BluetoothLeCharacteristic characteristic)
    {
        if (characteristic.Type != CharacteristicType.IsChangeDeviceName)
            return;
        _deviceModel.DummyValuetoDisplay = "Device rename sent successfully. Sending reset";
        SendReset();
    }

    /// <summary>A device of another kind gets a new model and profile together; otherwise both stay as they are.</summary>
    private void SelectDeviceKind(string? deviceName)
    {
        if (deviceName is null)
            return;
        if (deviceName.StartsWith(Constants.MorvDeviceNamePrefix, StringComparison.Ordinal) && _deviceModel is not Pelm)
        {
            Trace.Log("device model " + _deviceModel);
            _profile = MorvProfile.Create();
            _deviceModel = new Pelm();
            Trace.Log("device model after update" + _deviceModel);
        }
        else if (deviceName.StartsWith(Constants.TeskDeviceNamePrefix, StringComparison.Ordinal) && _deviceModel is not TESK)
        {
            _profile = TESKProfile.Create();
            _deviceModel = new TESK();
        }
    }

    /// <summary>Values of the link that end with it; the model object itself stays.</summary>
    private void ResetKindSpecificValues()
    {
        if (_deviceModel is Pelm pelm)
        {
            pelm.IsEnvironmentSelected = false;
            pelm.IsGyroScopeSelected = false;
            pelm.IsMagnetoMeterSelected = false;
            pelm.IsAcceleroMeterSelected = false;
            pelm.FirmwareVersion = null;
            pelm.BatteryStatus.Clear();
            pelm.Environment.Humidity.Clear();
            pelm.Environment.Temperature.Clear();
            pelm.Environment.Pressure.Clear();
            pelm.LightSensor.Lux.Clear();
            pelm.NoiseSensor.DbSpl.Clear();
            foreach (var sensor in (ThreeAxisSensor[])[pelm.AccelerometerSensor, pelm.GyroSensor, pelm.MagnetometerSensor])
            {
                sensor.ZAxis.Clear();
                sensor.YAxis.Clear();
                sensor.XAxis.Clear();
            }
            pelm.IsStreaming = false;
            pelm.IsRenaming = false;
        }
        else if (_deviceModel is TESK tesk)
        {
            tesk.IsStreaming = false;
        }
    }

    private bool HasDiscovered(CharacteristicType characteristicType)
    {
        foreach (var characteristic in _discoveredCharacteristics)
            if (characteristic.Type == characteristicType)
                return true;
        return false;
    }

    /// <summary>The reactions to a value once the setter has stored it.</summary>
    private void OnValueStored(BluetoothLeCharacteristic characteristic, byte[] bytes, string value)
    {
        var role = characteristic.Type;
        if (role == CharacteristicType.IsReadingBulkData)
            return;
        if (_deviceModel is Pelm && role is CharacteristicType.IsReadingHighPriorityValues or CharacteristicType.IsReadinglowPriorityValues)
            State = BluetoothLeDeviceState.Notifying;
        if (_deviceModel is not TESK tesk)
            return;
        switch (role)
        {
            case CharacteristicType.IsReadingModeSelection:
                OnModeSelectionRead(tesk);
                break;
            case CharacteristicType.IsReadingGenericCommands:
                OnGenericCommandStatusRead(bytes, value);
                break;
            case CharacteristicType.IsReadingSteConfigParameters:
                OnSteConfigurationRead(tesk);
                break;
            case CharacteristicType.IsReadingSteResults:
                if (State != BluetoothLeDeviceState.UpdatingSteConfiguration || !restartStreaming)
                    State = tesk.IsStreaming ? BluetoothLeDeviceState.Notifying : BluetoothLeDeviceState.ReadyForNotifications;
                break;
        }
    }

    private void OnModeSelectionRead(TESK tesk)
    {
        if (tesk.Mode == ModeSelection.ShortTemExperiment)
        {
            State = BluetoothLeDeviceState.ReadingSteConfiguration;
            SendReadCharacteristicCommand(CharacteristicType.IsReadingSteConfigParameters);
        }
        else if (tesk.Mode == ModeSelection.DeviceNotStarted)
        {
            SendWriteCharacteristicCommand(CharacteristicType.IsReadingModeSelection, [Constants.ModeSelectionConstants.ModeSelectionSTE]);
        }
    }

    /// <summary>The status of the last command byte; 0 in its first byte is success. A status
    /// without bytes reports nothing and counts as a failure. A failure ends the procedure that
    /// waited for it, so a later command's success cannot carry it out (an erase left pending would
    /// wipe the flash on the next toggle).</summary>
    private void OnGenericCommandStatusRead(byte[] bytes, string value)
    {
        Trace.Log("3.Read generic command status:" + value);
        if (bytes.Length == 0 || bytes[0] != 0)
        {
            Trace.Log("4.generic command status says failed write operation:");
            EndCommandProcedures();
            return;
        }
        if (State == BluetoothLeDeviceState.UpdatingSteConfiguration && restartStreaming)
        {
            Trace.Log("4.generic command status says succesful write operation: Requesting write of new config");
            UpdateSteConfig();
        }
        else if (_isErasing)
        {
            _isErasing = false;
            SendTeskGenericCommand(Constants.CmdEraseSerialFlash);
        }
        else if (_isDownloading)
        {
            _isDownloading = false;
            SendWriteCharacteristicCommand(CharacteristicType.IsStartBulkDataTransfer, [Constants.BulTransferConstants.StartTransfer]);
        }
        else
        {
            _isUpdatingLogging = false;
            SendReadCharacteristicCommand(CharacteristicType.IsReadingSteConfigParameters);
        }
    }

    /// <summary>Outside an update the record becomes the one to edit and the start-up goes on; during
    /// an update the read-back verifies the write by the sensor enable mask.</summary>
    private void OnSteConfigurationRead(TESK tesk)
    {
        if (State != BluetoothLeDeviceState.UpdatingSteConfiguration)
        {
            // The same array: edits of the record to write show in the received one until the next read.
            tesk.SteConfigDatatoWrite = tesk.SteConfigDataReceived;
            State = BluetoothLeDeviceState.CheckingIfSteRunning;
            Trace.Log("CheckingIfSteRunning");
            SubscribeToNotifications();
            Pause(100);
            SendReadCharacteristicCommand(CharacteristicType.IsReadingSteResults);
            return;
        }
        Trace.Log("6.Config written and read successfully. Verifying by reading it back:");
        const int mask = Constants.STEConfigParameters.SensorEnableDisableIndex;
        if (tesk.SteConfigDataReceived![mask] != tesk.SteConfigDatatoWrite![mask])
        {
            Trace.Log("7.Config update failed.");
            ToastMessage.ShowToast(Constants.Messages.ErrorUpdatingSensor, 3);
            State = rememberedState;
            // The update is over; a later one must not restart streaming on its behalf.
            restartStreaming = false;
            return;
        }
        Trace.Log("7.Config update successfully.");
        if (!restartStreaming)
        {
            Trace.Log("0.Config update successfully.");
            State = BluetoothLeDeviceState.ReadyForNotifications;
            return;
        }
        Trace.Log("8.Restarting streaming.");
        restartStreaming = false;
        if (tesk is { IsAcceleroMeterSelected: false, IsLightSelected: false, IsMagnetoMeterSelected: false, IsTemperatureSelected: false })
            SendReadCharacteristicCommand(CharacteristicType.IsReadingSteResults);
        else
            SendTeskGenericCommand(Constants.ToggleShortTermExperiment);
    }

    private void OnTeskWriteCompleted(TESK tesk, BluetoothLeCharacteristic characteristic)
    {
        switch (characteristic.Type)
        {
            case CharacteristicType.IsChangeDeviceName:
                tesk.IsRenaming = false;
                if (!string.IsNullOrEmpty(_newDeviceName))
                {
                    tesk.DisplayName = Constants.TeskDeviceNamePrefix + _newDeviceName;
                    _newDeviceName = string.Empty;
                }
                break;
            case CharacteristicType.IsReadingModeSelection:
                SendReadCharacteristicCommand(CharacteristicType.IsReadingModeSelection);
                break;
            case CharacteristicType.IsReadingGenericCommands:
                SendReadCharacteristicCommand(CharacteristicType.IsReadingGenericCommands);
                break;
            case CharacteristicType.IsReadingSteConfigParameters:
                Trace.Log("5.Config written successfully. Verifying by reading it back:");
                SendReadCharacteristicCommand(CharacteristicType.IsReadingSteConfigParameters);
                break;
        }
    }

    /// <summary>One line naming the message that was dropped and why; the link goes on with the next.</summary>
    private static void TraceDropped(string operation, Exception exception, params string?[] arguments) =>
        Trace.Log($"Dropped {operation}({string.Join(", ", arguments)}): {exception.GetType().Name}: {exception.Message}");
}
