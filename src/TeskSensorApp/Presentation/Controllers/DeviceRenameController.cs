using Scenic.UI;
using TeskSensorApp.Core;
using TeskSensorApp.Model;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>The dialog that gives the connected device a new name. The device takes it after its
/// reset; meanwhile the wait dialog shows.</summary>
public sealed class DeviceRenameController : DialogControllerBase
{

    private Button? _renameButton;

    // The name sent, until the device has left to take it.
    private string? _renamedTo;

    /// <summary>What the person reads once the device has restarted under its new name.</summary>
    public static string RenamedMessage(string name) => $"Renamed to {name}; connect again";

    public InputField? DeviceNameField { get; private set; }

    public BluetoothLeMessageHandler? DeviceHandler { get; set; }

    public override void Start()
    {
        base.Start();
        DeviceNameField = GetComponent<InputField>(SceneNames.Rename.NameField);
        _renameButton = GetComponent<Button>(SceneNames.Rename.RenameButton);
    }

    /// <summary>The rename button is usable exactly when a name was typed.</summary>
    public override void Update()
    {
        if (_renameButton is not null)
            _renameButton.Interactable = DeviceNameField is { Text.Length: > 0 };
        if (_renamedTo is { } name && BluetoothDevice?.BluetoothState == BluetoothLeDeviceState.ShowInitialScreen)
        {
            _renamedTo = null;
            ToastMessage.ShowToast(RenamedMessage(name), 6);
        }
    }

    /// <summary>The rename command toggles the dialog.</summary>
    public void OnShowRenameDialog()
    {
        if (IsEnabled)
        {
            Close();
            return;
        }
        ForceOnTop = true;
        ShowDialog();
        // The edit starts from the current name, with the typing in the field.
        if (DeviceNameField is { } field)
        {
            field.SetTextWithoutNotify(BluetoothDevice?.DisplayName ?? string.Empty);
            Scenic.EngineContext.Current.EventSystem.Focus(field);
        }
    }

    public void OnRenameButtonClick()
    {
        if (DeviceNameField is not { Text.Length: > 0 } field)
            return;
        DeviceHandler?.SendChangeName(field.Text);
        _renamedTo = field.Text;
        Close();
    }

    public override void Close()
    {
        DeviceNameField?.SetTextWithoutNotify(string.Empty);
        base.Close();
    }
}
