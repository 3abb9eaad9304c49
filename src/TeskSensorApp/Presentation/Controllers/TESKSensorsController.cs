using Scenic;
using TeskSensorApp.Core;
using TeskSensorApp.Model;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>The main window's four TESK sensor buttons: each switches one sensor of the experiment
/// configuration on or off, and switching one on starts streaming when the device is idle.</summary>
public sealed class TESKSensorsController : Behaviour
{
    public const int MagnetometerIndex = 0;
    public const int LightIndex = 1;
    public const int TemperatureIndex = 2;
    public const int AccelerometerIndex = 3;

    private BluetoothLeDevice? _bluetoothLeDevice;
    private BluetoothLeMessageHandler? _handler;
    private ILayoutController? _layoutController;

    /// <summary>The layout owner whose open dialogs block the buttons; by default the application
    /// controller on the same object.</summary>
    public ILayoutController? LayoutController
    {
        get => _layoutController ??= IsAttached ? GetComponent<ILayoutController>() : null;
        set => _layoutController = value;
    }

    public BluetoothLeDevice? BluetoothDevice => _bluetoothLeDevice;

    public void StartTeskSensorController(BluetoothLeDevice? bluetoothDevice, BluetoothLeMessageHandler? handler)
    {
        _bluetoothLeDevice = bluetoothDevice;
        _handler = handler;
    }

    public void UpdateBluetoothDevice(BluetoothLeDevice? bluetoothDevice) => _bluetoothLeDevice = bluetoothDevice;

    public void ToggleSensor(int index)
    {
        if (_bluetoothLeDevice is not TESK tesk || LayoutController?.TopmostDialog is not null)
            return;
        if (tesk.IsLogging)
        {
            ToastMessage.ShowToast(Constants.Messages.StopLoggingFirst, 8);
            return;
        }
        // Without a configuration read from the device there is nothing to edit yet.
        if (tesk.IsConfigurationBusy)
        {
            ToastMessage.ShowToast(Constants.Messages.ConfigurationBusy, 4);
            return;
        }
        if (tesk.SteConfigDatatoWrite is not { } record || record.Length <= Constants.STEConfigParameters.SensorEnableDisableIndex)
            return;
        const int maskIndex = Constants.STEConfigParameters.SensorEnableDisableIndex;
        var before = record[maskIndex];
        record[maskIndex] ^= index switch
        {
            MagnetometerIndex => (byte)0x02,
            LightIndex => (byte)0x04,
            TemperatureIndex => (byte)0x08,
            AccelerometerIndex => (byte)0x01,
            _ => (byte)0,
        };
        _handler?.RequestSteConfigUpdate();
        if (!tesk.IsStreaming && record[maskIndex] > before)
            _handler?.StartStreamingOnly();
    }
}
