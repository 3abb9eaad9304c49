using TeskSensorApp.Model;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>The connect dialog: shown whenever the link is back at its initial screen.</summary>
public class ConnectController : DialogControllerBase
{
    public void OnShowConnectScreen()
    {
        ForceOnTop = true;
        ShowDialog();
    }

    public override void Update()
    {
        if (BluetoothDevice is { BluetoothState: BluetoothLeDeviceState.ShowInitialScreen })
        {
            if (LayoutController is not null)
                LayoutController.TopmostDialog = this;
            // While a dialog that holds the top refuses it, asking again every frame would only fill the trace.
            if (!IsEnabled && (LayoutController is null || ReferenceEquals(LayoutController.TopmostDialog, this)))
                ShowDialog();
        }
        else if (IsEnabled)
        {
            Close();
        }
    }

    /// <summary>The connection handler starts the plug-in and scans from here.</summary>
    public void OnConnectButtonClick()
    {
        if (BluetoothDevice is not null)
            BluetoothDevice.BluetoothState = BluetoothLeDeviceState.Unknown;
    }
}
