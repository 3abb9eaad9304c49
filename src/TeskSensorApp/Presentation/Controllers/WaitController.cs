using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>The wait dialog, on top while a connection or a rename is in progress; a connection
/// that does not get past connected within <see cref="TimeoutSeconds"/> is abandoned.</summary>
public class WaitController : Behaviour, IPelmLayoutChild
{
    public const float TimeoutSeconds = 10f;
    public const float ToastSeconds = 8f;
    private static readonly TimeSpan RestartPause = TimeSpan.FromMilliseconds(500);

    public bool m_IsInvokeActive;

    public BluetoothLeDevice? BluetoothDevice { get; set; }
    public ILayoutController? LayoutController { get; set; }
    public bool ForceOnTop { get; set; }
    public bool VisibleUntilExplicitlyClosed { get; set; }

    public Canvas? GetCanvasComponent() => SceneObject.Parent?.GetComponent<Canvas>();

    /// <summary>The parent's canvas only.</summary>
    public bool IsEnabled
    {
        get => GetCanvasComponent()?.Enabled ?? false;
        set
        {
            if (GetCanvasComponent() is { } canvas)
                canvas.Enabled = value;
        }
    }

    /// <summary>The wait dialog goes when it is no longer wanted, not on request.</summary>
    public void Close()
    {
    }

    public override void Update()
    {
        if (BluetoothDevice is not { } device)
            return;
        if (IsWanted(device))
        {
            if (LayoutController is not null)
                LayoutController.TopmostDialog = this;
            if (!m_IsInvokeActive)
            {
                m_IsInvokeActive = true;
                Invoke(ShowErrorMessage, TimeoutSeconds);
            }
        }
        else if (IsEnabled && LayoutController is not null)
        {
            LayoutController.TopmostDialog = null;
        }
    }

    /// <summary>The connection time-out: back to scanning, with a toast.</summary>
    public void ShowErrorMessage()
    {
        m_IsInvokeActive = false;
        if (BluetoothDevice is not { BluetoothState: BluetoothLeDeviceState.Connecting or BluetoothLeDeviceState.Connected } device)
            return;
        device.BluetoothState = BluetoothLeDeviceState.Disconnected;
        ToastMessage.ShowToast(Constants.Messages.DeviceConnectionFailed, ToastSeconds);
        EngineContext.Current.Clock.Sleep(RestartPause);
        device.BluetoothState = BluetoothLeDeviceState.Unknown;
    }

    private static bool IsWanted(BluetoothLeDevice device) =>
        device.BluetoothState is BluetoothLeDeviceState.Connecting or BluetoothLeDeviceState.Connected
        || device is Pelm { IsRenaming: true } || device is TESK { IsRenaming: true };
}
