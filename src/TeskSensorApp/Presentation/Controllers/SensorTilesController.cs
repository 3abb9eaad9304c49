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
    public const string NoReading = "-";

    private readonly Func<BluetoothLeDevice?> _device;
    private readonly Tile[] _tiles;

    /// <param name="device">The device model the screens show, read every frame.</param>
    public SensorTilesController(Scene scene, Func<BluetoothLeDevice?> device)
    {
        _device = device;
        _tiles = Tiles().Select(t => new Tile(scene.Find(t.Name), t.Reading, t.IsOn, t.Calibrate)).ToArray();
    }

    public void UpdateStatus()
    {
        var device = _device();
        var connected = device?.BluetoothState is >= BluetoothLeDeviceState.ReadyForNotifications;
        foreach (var tile in _tiles)
            tile.Show(connected ? device : null);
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
        var temperature = new CachedText<(float, string?)>(GaugeTexts.Reading);
        var teskTemperature = new CachedText<(float, string?)>(GaugeTexts.TeskTemperature);
        yield return ("TemperatureButton",
            d => d switch { Pelm p => temperature.For(Of(p.Environment.Temperature)), TESK t => teskTemperature.For(Of(t.TemperatureSensor.Celsius)), _ => null },
            d => d switch { Pelm p => p.IsEnvironmentSelected, TESK t => t.IsTemperatureSelected, _ => false },
            c => c.OnShowTemperatureCalibration());

        var light = new CachedText<(float, string?)>(GaugeTexts.Reading);
        yield return ("LightButton",
            d => d switch { Pelm p => light.For(Of(p.LightSensor.Lux)), TESK t => light.For(Of(t.LightSensor.Lux)), _ => null },
            d => d switch { Pelm p => p.IsEnvironmentSelected, TESK t => t.IsLightSelected, _ => false },
            c => c.OnShowLightCalibration());

        // A TESK reports the means of its last window: the tile shows those, the card the variances too.
        var acceleration = new CachedText<(short, short, short)>(GaugeTexts.Acceleration);
        yield return ("AccelerometerButton",
            d => d switch
            {
                Pelm p => acceleration.For((p.AccelerometerSensor.XAxis.Value, p.AccelerometerSensor.YAxis.Value, p.AccelerometerSensor.ZAxis.Value)),
                TESK t => acceleration.For((t.AccelerometerSensor.XAxisMean.Value, t.AccelerometerSensor.YAxisMean.Value, t.AccelerometerSensor.ZAxisMean.Value)),
                _ => null,
            },
            d => d switch { Pelm p => p.IsAcceleroMeterSelected, TESK t => t.IsAcceleroMeterSelected, _ => false },
            null);

        var field = new CachedText<(short, short, short)>(GaugeTexts.MagneticField);
        yield return ("MagnetometerButton",
            d => d switch
            {
                Pelm p => field.For((p.MagnetometerSensor.XAxis.Value, p.MagnetometerSensor.YAxis.Value, p.MagnetometerSensor.ZAxis.Value)),
                TESK t => field.For((t.MagnetometerSensor.XAxis.Value, t.MagnetometerSensor.YAxis.Value, t.MagnetometerSensor.ZAxis.Value)),
                _ => null,
            },
            d => d switch { Pelm p => p.IsMagnetoMeterSelected, TESK t => t.IsMagnetoMeterSelected, _ => false },
            null);

        var humidity = new CachedText<(float, string?)>(GaugeTexts.Reading);
        yield return ("HumidityButton", d => d is Pelm p ? humidity.For(Of(p.Environment.Humidity)) : null, IsEnvironmentOn, c => c.OnShowHumidityCalibration());

        var pressure = new CachedText<(float, string?)>(GaugeTexts.Reading);
        yield return ("PressureButton", d => d is Pelm p ? pressure.For(Of(p.Environment.Pressure)) : null, IsEnvironmentOn, c => c.OnShowPressureCalibration());

        var noise = new CachedText<(float, string?)>(GaugeTexts.Reading);
        yield return ("NoiseButton", d => d is Pelm p ? noise.For(Of(p.NoiseSensor.DbSpl)) : null, IsEnvironmentOn, c => c.OnShowNoiseCalibration());

        var rotation = new CachedText<(short, short, short)>(GaugeTexts.Rotation);
        yield return ("GyrometerButton",
            d => d is Pelm p ? rotation.For((p.GyroSensor.XAxis.Value, p.GyroSensor.YAxis.Value, p.GyroSensor.ZAxis.Value)) : null,
            d => d is Pelm { IsGyroScopeSelected: true },
            null);
    }

    private static bool IsEnvironmentOn(BluetoothLeDevice device) => device is Pelm { IsEnvironmentSelected: true };

    private static (float, string?) Of(SensorValue<float> value) => (value.Value, value.Unit);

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

        public Tile(SceneObject? tile, Func<BluetoothLeDevice, string?> reading, Func<BluetoothLeDevice, bool> isOn, Action<CalibrateController>? calibrate)
        {
            Name = tile?.Name;
            _reading = reading;
            _isOn = isOn;
            Calibrate = calibrate;
            _button = tile?.GetComponent<Button>();
            _value = tile?.Find(SceneNames.SensorTile.ValueText)?.GetComponent<Text>();
            _header = tile?.Find(SceneNames.SensorTile.Header)?.GetComponent<Text>();
            _icon = tile?.Find(SceneNames.SensorTile.Icon)?.GetComponent<Image>();
            _valueColor = _value?.Color ?? Constants.DisabledColor;
            _onColor = _header?.Color ?? Constants.EnabledColor;
            _iconColor = _icon?.Color ?? Constants.EnabledColor;
        }

        public string? Name { get; }

        public Action<CalibrateController>? Calibrate { get; }

        /// <summary>The reading of <paramref name="device"/>, or the faint "-" without one.</summary>
        public void Show(BluetoothLeDevice? device)
        {
            var reading = device is null ? null : _reading(device);
            var on = reading is not null && _isOn(device!);
            // As on the gauge cards, a TESK that neither streams nor logs shows its last values grey.
            var live = device is not TESK tesk || tesk.IsStreaming || tesk.IsLogging;
            if (_value is not null)
            {
                _value.Content = reading ?? NoReading;
                _value.Color = reading is null ? _valueColor : on && live ? _onColor : Constants.DisabledColor;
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
