using Scenic.UI;
using TeskSensorApp.Core;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>The dialog that gives the connected device a new name. The device takes it after its
/// reset; meanwhile the wait dialog shows.</summary>
public sealed class DeviceRenameController : DialogControllerBase
{

    private Button? _renameButton;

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
    }

    public void OnRenameButtonClick()
    {
        if (DeviceNameField is not { Text.Length: > 0 } field)
            return;
        DeviceHandler?.SendChangeName(field.Text);
        Close();
    }

    public override void Close()
    {
        DeviceNameField?.SetTextWithoutNotify(string.Empty);
        base.Close();
    }
}
