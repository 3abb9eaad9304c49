using System.Globalization;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>The 3D model settings: which board the main view shows, whether it turns with the device,
/// and the orientation model's space conversion and reference. A MORV screen: with a TESK
/// connected it says so and does not open.</summary>
public sealed class SetPelm3DModelController : DialogControllerBase
{
    public const string ScreenTitle = "3D model settings";


    private bool _toggleButtonUpdated;
    private bool _updatingSpace;

    public Action<string>? SetPelm3DModelAction { get; set; }
    public Func<string>? GetPelm3DModelAction { get; set; }

    /// <summary>Switches the boards' following of the device orientation; set by the application controller.</summary>
    public Action<bool>? SetFollowOrientationAction { get; set; }
    public Func<bool>? GetFollowOrientationAction { get; set; }

    private Orientation? Orientation => (BluetoothDevice as Pelm)?.Orientation;

    public void Show()
    {
        if (BluetoothDevice is not Pelm pelm)
        {
            ToastMessage.ShowToast(string.Format(Constants.Messages.MorvOnlyScreen, ScreenTitle), 5);
            return;
        }
        UpdateToggleButtons();
        GetToggle(SceneNames.SetPelm3DModel.FollowOrientationToggle)?.SetIsOnWithoutNotify(GetFollowOrientationAction?.Invoke() ?? false);
        GetToggle(SceneNames.SetPelm3DModel.ShowOrientationToggle)?.SetIsOnWithoutNotify(pelm.ShowOrientation);
        GetToggle(SceneNames.SetPelm3DModel.AllowResetToggle)?.SetIsOnWithoutNotify(pelm.Orientation.AllowReset);
        UpdateSpace();
        UpdateOffset();
        ShowDialog();
    }

    public void SetPelm3DModel(string pelm3DModelName) => SetPelm3DModelAction?.Invoke(pelm3DModelName);

    public void FollowDeviceOrientation(bool follow) => SetFollowOrientationAction?.Invoke(follow);

    public void ShowOrientation(bool show)
    {
        if (BluetoothDevice is not Pelm pelm)
            return;
        // Every board has its own label; none keeps an old diagnostic.
        if (!show)
            foreach (var root in SceneObject.Scene.Roots)
                foreach (var text in root.GetComponentsInChildren<Text>(includeInactive: true))
                    if (text.Name == SceneNames.Board.PositionLabel)
                        text.Content = string.Empty;
        pelm.ShowOrientation = show;
    }

    public void AllowReset(bool allow)
    {
        if (Orientation is not { } orientation)
            return;
        orientation.AllowReset = allow;
        orientation.Reset(removeOffset: !allow);
        UpdateOffset();
    }

    public void RotateX(string angle) => ApplyAngle(SceneNames.SetPelm3DModel.RotateFields[0], static (o, n) => o.RotateX(n));
    public void RotateY(string angle) => ApplyAngle(SceneNames.SetPelm3DModel.RotateFields[1], static (o, n) => o.RotateY(n));
    public void RotateZ(string angle) => ApplyAngle(SceneNames.SetPelm3DModel.RotateFields[2], static (o, n) => o.RotateZ(n));
    public void OffsetX(string angle) => ApplyAngle(SceneNames.SetPelm3DModel.OffsetFields[0], static (o, n) => o.OffsetX(n));
    public void OffsetY(string angle) => ApplyAngle(SceneNames.SetPelm3DModel.OffsetFields[1], static (o, n) => o.OffsetY(n));
    public void OffsetZ(string angle) => ApplyAngle(SceneNames.SetPelm3DModel.OffsetFields[2], static (o, n) => o.OffsetZ(n));

    /// <summary>The model toggles follow the stored choice once per run; later openings keep what the user left.</summary>
    private void UpdateToggleButtons()
    {
        if (_toggleButtonUpdated)
            return;
        var first = GetPelm3DModelAction?.Invoke() == Pelm3DModelManager.DefaultModelName;
        GetToggle(first ? SceneNames.SetPelm3DModel.Model1Toggle : SceneNames.SetPelm3DModel.Model2Toggle)?.SetIsOnWithoutNotify(true);
        GetToggle(first ? SceneNames.SetPelm3DModel.Model2Toggle : SceneNames.SetPelm3DModel.Model1Toggle)?.SetIsOnWithoutNotify(false);
        _toggleButtonUpdated = true;
    }

    private void UpdateSpace()
    {
        if (Orientation is not { } orientation)
            return;
        WriteAngles(SceneNames.SetPelm3DModel.RotateFields, Rotations.EulerAngles(orientation.SpaceConversion));
    }

    private void UpdateOffset()
    {
        if (Orientation is not { } orientation)
            return;
        WriteAngles(SceneNames.SetPelm3DModel.OffsetFields, orientation.Offset is { } offset ? Rotations.EulerAngles(offset) : null);
    }

    private void WriteAngles(string[] fields, System.Numerics.Vector3? angles)
    {
        _updatingSpace = true;
        try
        {
            for (var i = 0; i < fields.Length; i++)
                if (GetComponent<InputField>(fields[i]) is { } field)
                    field.Text = angles is { } a ? Format(i == 0 ? a.X : i == 1 ? a.Y : a.Z) : string.Empty;
        }
        finally
        {
            _updatingSpace = false;
        }
    }

    /// <summary>Reads the field itself (not the handler's argument) as a whole number of degrees.</summary>
    private void ApplyAngle(string fieldName, Action<Orientation, int> apply)
    {
        if (_updatingSpace || Orientation is not { } orientation)
            return;
        var text = GetComponent<InputField>(fieldName)?.Text;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var degrees))
            apply(orientation, degrees);
    }

    private static string Format(float degrees) => degrees.ToString("G7", CultureInfo.InvariantCulture);

    private Toggle? GetToggle(string toggleName) => GetComponent<Toggle>(toggleName);
}
