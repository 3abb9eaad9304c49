using TeskSensorApp.Model;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>The disconnect dialog: keeps itself on top while shown and closes once the link is down.</summary>
public class DisconnectController : DialogControllerBase
{
    public void OnShowDisconnectScreen()
    {
        if (BluetoothDevice?.BluetoothState is not (BluetoothLeDeviceState.ReadyForNotifications or BluetoothLeDeviceState.Notifying))
            return;
        ForceOnTop = true;
        ShowDialog();
    }

    public override void Update()
    {
        if (IsEnabled && LayoutController is not null)
            LayoutController.TopmostDialog = this;
        if (BluetoothDevice is { BluetoothState: BluetoothLeDeviceState.ShowInitialScreen })
            Close();
    }
}
