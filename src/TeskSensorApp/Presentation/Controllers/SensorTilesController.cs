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
    public const string ValueTextName = "ValueText";
    public const string HeaderName = "header";
    public const string IconName = "Icon";
    public const string NoReading = GaugeTexts.NoReading;
    public const string AlarmBannerName = "ThresholdAlarmBanner";
    public const string AlarmTextName = "AlarmText";


    private readonly Func<BluetoothLeDevice?> _device;
    private readonly Tile[] _tiles;

    /// <param name="device">The device model the screens show, read every frame.</param>
    public SensorTilesController(Scene scene, Func<BluetoothLeDevice?> device)
    {
        _device = device;
        _tiles = Tiles().Select(t => new Tile(scene.Find(t.Name), t.Reading, t.IsOn, t.Calibrate)).ToArray();
        _banner = scene.Find(AlarmBannerName);
        _bannerText = _banner?.Find(AlarmTextName)?.GetComponent<Text>();
    }

    private readonly SceneObject? _banner;
    private readonly Text? _bannerText;

    public void UpdateStatus()
    {
        var device = _device();
        var connected = device?.BluetoothState is >= BluetoothLeDeviceState.ReadyForNotifications;
        var tesk = connected ? device as TESK : null;
        foreach (var tile in _tiles)
            tile.Show(connected ? device : null, tesk is not null && AlarmOf(tesk, tile.Name));
        ShowBanner(tesk);
    }

    /// <summary>Whether the TESK's last results crossed a threshold of the tile's reading.</summary>
    private static bool AlarmOf(TESK tesk, string? tile)
    {
        var v = tesk.ThresholdViolations;
        return tile switch
        {
            "TemperatureButton" => v.IsTemperatureHighViolated || v.IsTemperatureLowViolated,
            "LightButton" => v.IsLightHighViolated || v.IsLightLowViolated,
            "AccelerometerButton" => v.IsAccelerometerViolated,
            "MagnetometerButton" => v.IsMagnetometerViolated,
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
        if (_bannerText is not null && _bannerText.Content != text && text.Length > 0)
            _bannerText.Content = text;
    }

    public static string AlarmText(TESK.ThresholdsStatus v)
    {
        var parts = new List<string>(4);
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
        if (calibration is null || _device() is not Pelm || Array.Find(_tiles, t => t.Name == tileName)?.Calibrate is not { } open)
            return;
        open(calibration);
    }

    /// <summary>Each tile's reading per device kind (none where the kind lacks the sensor), whether
    /// the sensor is on, and the calibration it opens on a MORV.</summary>
    private static IEnumerable<(string Name, Func<BluetoothLeDevice, string?> Reading, Func<BluetoothLeDevice, bool> IsOn, Action<CalibrateController>? Calibrate)> Tiles()
    {
        var temperature = new CachedText<(float, string?)>(GaugeTexts.Temperature);
        yield return ("TemperatureButton",
            d => d switch { Pelm p => Text(temperature, p.Environment.Temperature), TESK t => Text(temperature, t.TemperatureSensor.Celsius), _ => null },
            d => d switch { Pelm p => p.IsEnvironmentSelected, TESK t => t.IsTemperatureSelected, _ => false },
            c => c.OnShowTemperatureCalibration());

        var light = new CachedText<(float, string?)>(GaugeTexts.Reading(GaugeTexts.LightDecimals));
        yield return ("LightButton",
            d => d switch { Pelm p => Text(light, p.LightSensor.Lux), TESK t => Text(light, t.LightSensor.Lux), _ => null },
            d => d switch { Pelm p => p.IsEnvironmentSelected, TESK t => t.IsLightSelected, _ => false },
            c => c.OnShowLightCalibration());

        // A TESK reports the means of its last window: the tile shows those, the card the variances too.
        var acceleration = new CachedText<(short, short, short)>(GaugeTexts.Acceleration);
        var teskAcceleration = new CachedText<(short, short, short)>(GaugeTexts.TeskAcceleration);
        yield return ("AccelerometerButton",
            d => d switch
            {
                Pelm p => Text(acceleration, p.AccelerometerSensor),
                TESK t => Text(teskAcceleration, t.AccelerometerSensor.XAxisMean, t.AccelerometerSensor.YAxisMean, t.AccelerometerSensor.ZAxisMean),
                _ => null,
            },
            d => d switch { Pelm p => p.IsAcceleroMeterSelected, TESK t => t.IsAcceleroMeterSelected, _ => false },
            null);

        var field = new CachedText<(short, short, short)>(GaugeTexts.MagneticField);
        yield return ("MagnetometerButton",
            d => d switch
            {
                Pelm p => Text(field, p.MagnetometerSensor),
                TESK t => Text(field, t.MagnetometerSensor),
                _ => null,
            },
            d => d switch { Pelm p => p.IsMagnetoMeterSelected, TESK t => t.IsMagnetoMeterSelected, _ => false },
            null);

        var humidity = new CachedText<(float, string?)>(GaugeTexts.Reading(GaugeTexts.HumidityDecimals));
        yield return ("HumidityButton", d => d is Pelm p ? Text(humidity, p.Environment.Humidity) : null, IsEnvironmentOn, c => c.OnShowHumidityCalibration());

        var pressure = new CachedText<(float, string?)>(GaugeTexts.Reading(GaugeTexts.PressureDecimals));
        yield return ("PressureButton", d => d is Pelm p ? Text(pressure, p.Environment.Pressure) : null, IsEnvironmentOn, c => c.OnShowPressureCalibration());

        var noise = new CachedText<(float, string?)>(GaugeTexts.Reading(GaugeTexts.NoiseDecimals));
        yield return ("NoiseButton", d => d is Pelm p ? Text(noise, p.NoiseSensor.DbSpl) : null, IsEnvironmentOn, c => c.OnShowNoiseCalibration());

        var rotation = new CachedText<(short, short, short)>(GaugeTexts.Rotation);
        yield return ("GyrometerButton",
            d => d is Pelm p ? Text(rotation, p.GyroSensor) : null,
            d => d is Pelm { IsGyroScopeSelected: true },
            null);
    }

    /// <summary>A reading as the gauges write it, or "-" before the first one.</summary>
    private static string Text(CachedText<(float, string?)> text, SensorValue<float> value) =>
        value.HasReading ? text.For((value.Value, value.Unit)) : GaugeTexts.NoReading;

    private static string Text(CachedText<(short, short, short)> text, ThreeAxisSensor sensor) => Text(text, sensor.XAxis, sensor.YAxis, sensor.ZAxis);

    private static string Text(CachedText<(short, short, short)> text, SensorValue<short> x, SensorValue<short> y, SensorValue<short> z) =>
        x.HasReading ? text.For((x.Value, y.Value, z.Value)) : GaugeTexts.NoReading;

    private static bool IsEnvironmentOn(BluetoothLeDevice device) => device is Pelm { IsEnvironmentSelected: true };

    /// <summary>One tile with its texts and icon, and the colours the view gave them for a sensor that is on.</summary>
    private sealed class Tile
    {
        private readonly Func<BluetoothLeDevice, string?> _reading;
        private readonly Func<BluetoothLeDevice, bool> _isOn;
        private readonly Button? _button;
        private readonly Text? _value;
        private readonly Text? _header;
        private readonly Image? _icon;
        private readonly Color32 _valueColor;
        private readonly Color32 _onColor;
        private readonly Color32 _iconColor;
        private readonly Image? _face;
        private readonly Color32 _faceColor;

        public Tile(SceneObject? tile, Func<BluetoothLeDevice, string?> reading, Func<BluetoothLeDevice, bool> isOn, Action<CalibrateController>? calibrate)
        {
            Name = tile?.Name;
            _reading = reading;
            _isOn = isOn;
            Calibrate = calibrate;
            _button = tile?.GetComponent<Button>();
            _value = tile?.Find(ValueTextName)?.GetComponent<Text>();
            _header = tile?.Find(HeaderName)?.GetComponent<Text>();
            _icon = tile?.Find(IconName)?.GetComponent<Image>();
            _face = tile?.GetComponent<Image>();
            _faceColor = _face?.Color ?? Color32.White;
            _valueColor = _value?.Color ?? Constants.DisabledColor;
            _onColor = _header?.Color ?? Constants.EnabledColor;
            _iconColor = _icon?.Color ?? Constants.EnabledColor;
        }

        public string? Name { get; }

        public Action<CalibrateController>? Calibrate { get; }

        /// <summary>The reading of <paramref name="device"/>, or the faint "-" without one.</summary>
        public void Show(BluetoothLeDevice? device, bool alarm)
        {
            if (_face is not null)
                _face.Color = alarm ? Constants.AlarmTint : _faceColor;
            var reading = device is null ? null : _reading(device);
            var on = reading is not null && _isOn(device!);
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
                _button.Interactable = device is TESK ? reading is not null : device is Pelm && Calibrate is not null;
        }
    }
}
