using System.Buffers.Binary;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers;

namespace TeskSensorApp.Utils;

public static class ViewHelpers
{
    /// <summary>Re-assigns every text below <paramref name="parent"/>, hidden ones included, so it
    /// is drawn again; trailing white space is dropped on the way.</summary>
    public static void RefreshTextToTriggerRendering(Component parent)
    {
        foreach (var text in parent.GetComponentsInChildren<Text>(includeInactive: true))
            text.Content = (text.Content + " ").TrimEnd();
    }

    /// <summary>The component on the named object of the current scene; none outside a scene.</summary>
    public static T? FindInScene<T>(string objectName) where T : class =>
        EngineContext.HasCurrent ? EngineContext.Current.Scene.Find(objectName)?.GetComponent<T>() : null;

    /// <summary>"RRGGBB" in upper case; alpha is left out.</summary>
    public static string ConvertRgbToHex(Color32 color) => $"{color.R:X2}{color.G:X2}{color.B:X2}";

    /// <summary>Whole seconds since 1970-01-01 UTC as 4 bytes, little-endian.</summary>
    public static byte[] GetUnixTime()
    {
        var seconds = (EngineContext.Current.Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds;
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, (int)Math.Truncate(seconds));
        return bytes;
    }

    /// <summary>Black when enabled, grey otherwise, for the button and its "header" text.
    /// A violated threshold does not change the colours.</summary>
    public static void UpdateButtonColor(Button _button, bool isButtonEnaled, bool isThresholdViolated)
    {
        var color = isButtonEnaled ? Constants.EnabledColor : Constants.DisabledColor;
        _button.Colors = _button.Colors with { NormalColor = color, HighlightedColor = color, DisabledColor = color };
        if (_button.SceneObject.Find(SceneNames.Header)?.GetComponent<Text>() is { } header)
            header.Color = _button.Colors.NormalColor;
    }
}
