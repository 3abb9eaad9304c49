using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers.Gauges;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>The main window's sensor tiles: each shows its reading as the gauges write it, grey
/// while the device's sensor is off and "-" while no device is there. A tile is usable where it
/// has something to do: on a TESK it switches its sensor, on a MORV an environmental tile opens
/// the calibration of its reading; a MORV's motion tiles only show.</summary>
public sealed class SensorTilesController : IUpdateController
{
    public const string NoReading = GaugeTexts.NoReading;

    private readonly Func<BluetoothLeDevice?> _device;
    private readonly Tile[] _tiles;

    /// <param name="device">The device model the screens show, read every frame.</param>
    public SensorTilesController(Scene scene, Func<BluetoothLeDevice?> device)
    {
        _device = device;
        _tiles = SensorCatalog.Rows.Select(row => new Tile(scene.Find(row.Tile), row)).ToArray();
        _banner = scene.Find(SceneNames.MainWindow.AlarmBanner);
        _bannerText = _banner?.Find(SceneNames.MainWindow.AlarmText)?.GetComponent<Text>();
    }

    private readonly SceneObject? _banner;
    private readonly Text? _bannerText;

    public void UpdateStatus()
    {
        var device = _device();
        var connected = device?.BluetoothState is >= BluetoothLeDeviceState.ReadyForNotifications;
        var tesk = connected ? device as TESK : null;
        foreach (var tile in _tiles)
            tile.Show(connected ? device : null, tesk is not null && InAlarm(tesk, tile.Kind));
        ShowBanner(tesk);
    }

    /// <summary>Whether the TESK's last results crossed a threshold of that reading.</summary>
    private static bool InAlarm(TESK tesk, ReadingKind kind)
    {
        var v = tesk.ThresholdViolations;
        return kind switch
        {
            ReadingKind.Temperature => v.IsTemperatureHighViolated || v.IsTemperatureLowViolated,
            ReadingKind.Illuminance => v.IsLightHighViolated || v.IsLightLowViolated,
            ReadingKind.Acceleration => v.IsAccelerometerViolated,
            ReadingKind.MagneticField => v.IsMagnetometerViolated,
            _ => false,
        };
    }

    /// <summary>The banner names the readings in alarm; it goes once the flags are reset.</summary>
    private void ShowBanner(TESK? tesk)
    {
        if (_banner is null)
            return;
        var text = tesk is null ? string.Empty : AlarmText(tesk.ThresholdViolations);
        if (_banner.ActiveSelf != text.Length > 0)
            _banner.SetActive(text.Length > 0);
        if (_bannerText is not null && text.Length > 0 && _bannerText.Content != text)
            _bannerText.Content = text;
    }

    /// <summary>The readings in alarm, in a few words ("Temperature high, light low"); empty without one.</summary>
    public static string AlarmText(TESK.ThresholdsStatus v)
    {
        var parts = new List<string>(6);
        if (v.IsTemperatureHighViolated)
            parts.Add("temperature high");
        if (v.IsTemperatureLowViolated)
            parts.Add("temperature low");
        if (v.IsLightHighViolated)
            parts.Add("light high");
        if (v.IsLightLowViolated)
            parts.Add("light low");
        if (v.IsAccelerometerViolated)
            parts.Add("acceleration");
        if (v.IsMagnetometerViolated)
            parts.Add("magnetic field");
        if (parts.Count == 0)
            return string.Empty;
        var text = string.Join(", ", parts);
        return char.ToUpperInvariant(text[0]) + text[1..];
    }

    /// <summary>What a click on the named tile does beyond the TESK's sensor switch: on a MORV, the
    /// calibration of an environmental reading.</summary>
    public void OnClick(string tileName, CalibrateController? calibration)
    {
        if (calibration is null || _device() is not Pelm || SensorCatalog.ForTile(tileName)?.Calibrate is not { } open)
            return;
        open(calibration);
    }

    /// <summary>One tile with its texts and icon, and the colours the view gave them for a sensor that is on.</summary>
    private sealed class Tile
    {
        private readonly SensorRow _row;
        private readonly CachedText<SensorReading> _text;
        private readonly Button? _button;
        private readonly Text? _value;
        private readonly Text? _header;
        private readonly Image? _icon;
        private readonly Color32 _valueColor;
        private readonly Color32 _onColor;
        private readonly Color32 _iconColor;
        private readonly Image? _face;
        private readonly Color32 _faceColor;
        private bool _waitsForConfiguration;

        public Tile(SceneObject? tile, SensorRow row)
        {
            _row = row;
            _text = new CachedText<SensorReading>(row.Text);
            _button = tile?.GetComponent<Button>();
            _button?.OnDisabledClick.AddListener(() =>
            {
                if (_waitsForConfiguration)
                    ToastMessage.ShowToast(Constants.Messages.ConfigurationBusy, 4);
            });
            _value = tile?.Find(SceneNames.SensorTile.ValueText)?.GetComponent<Text>();
            _header = tile?.Find(SceneNames.Header)?.GetComponent<Text>();
            _icon = tile?.Find(SceneNames.SensorTile.Icon)?.GetComponent<Image>();
            _face = tile?.GetComponent<Image>();
            _faceColor = _face?.Color ?? Color32.White;
            _valueColor = _value?.Color ?? Constants.DisabledColor;
            _onColor = _header?.Color ?? Constants.EnabledColor;
            _iconColor = _icon?.Color ?? Constants.EnabledColor;
        }

        public ReadingKind Kind => _row.Kind;

        /// <summary>The reading of <paramref name="device"/>, or the faint "-" without one; a tile in alarm lies on the alarm tint.</summary>
        public void Show(BluetoothLeDevice? device, bool alarm)
        {
            if (_face is not null)
                _face.Color = alarm ? Constants.AlarmTint : _faceColor;
            var reading = device is null ? null : _row.Read(device) is { } value ? value.HasReading ? _text.For(value) : NoReading : null;
            var on = reading is not null && _row.IsOn(device!);
            // As on the gauge cards, a TESK that neither streams nor logs shows its last values grey.
            var live = device is not TESK tesk || tesk.IsStreaming || tesk.IsLogging;
            if (_value is not null)
            {
                _value.Content = reading ?? NoReading;
                _value.Color = reading is null ? _valueColor : alarm && on ? Constants.ChartColorTamixRed : on && live ? _onColor : Constants.DisabledColor;
            }
            if (_header is not null)
                _header.Color = reading is null || on ? _onColor : Constants.DisabledColor;
            if (_icon is not null)
                _icon.Color = reading is null || on ? _iconColor : Constants.DisabledColor;
            if (_button is not null)
            {
                // A TESK's sensor switch edits its configuration, which must be there and at rest.
                _waitsForConfiguration = device is TESK { IsConfigurationBusy: true } && reading is not null && _row.TeskSensorIndex is not null;
                _button.Interactable = device is TESK ? reading is not null && !_waitsForConfiguration : device is Pelm && _row.Calibrate is not null;
            }
        }
    }
}
