using TeskSensorApp.Model;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>The settings screen on "SettingsPanel".</summary>
public class SettingsController : DialogControllerBase
{
    /// <summary>The settings command toggles the screen; it opens only for a ready device.</summary>
    public void OnShowSettings()
    {
        if (IsEnabled)
        {
            Close();
            return;
        }
        if (BluetoothDevice?.BluetoothState is not (BluetoothLeDeviceState.ReadyForNotifications or BluetoothLeDeviceState.Notifying))
            return;
        ForceOnTop = true;
        ShowDialog();
    }
}
