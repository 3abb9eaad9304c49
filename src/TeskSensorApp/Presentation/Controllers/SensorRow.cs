using Scenic;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers.Chart;
using TeskSensorApp.Presentation.Controllers.Gauges;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>What a reading measures, for readers outside the window (a gateway's topics).</summary>
internal enum ReadingKind
{
    Temperature,
    Illuminance,
    Acceleration,
    MagneticField,
    Humidity,
    Pressure,
    SoundLevel,
    AngularVelocity,
}

/// <summary>The row of a board a gauge card sits in: above or below the board's 3D area.</summary>
internal enum BoardRow
{
    Top,
    Bottom,
}

/// <summary>A gauge card's place on a board: its row, its slot in the row from the left, and its
/// width in layout units (0: the rest of the row).</summary>
internal readonly record struct CardPlace(BoardRow Row, int Slot, float Width = 0);

/// <summary>A reading as the model holds it: one value (<see cref="Axes"/> 1) or three axes, with
/// the unit it is shown in and, where the device reports a fixed precision, its decimals;
/// <see cref="HasReading"/> is false before the device sent its first one.</summary>
internal readonly record struct SensorReading(float X, float Y, float Z, int Axes, string? Unit, int? Decimals = null, bool HasReading = true)
{
    /// <summary>The unit the window writes where it differs from <see cref="Unit"/> (a MORV's accelerometer counts read as mg).</summary>
    public string? ShownUnit { get; init; }

    public static SensorReading Of(SensorValue<float> value, int? decimals = null) => new(value.Value, 0, 0, 1, value.Unit, decimals, value.HasReading);

    public static SensorReading Of(SensorValue<short> x, SensorValue<short> y, SensorValue<short> z, string? unit) =>
        new(x.Value, y.Value, z.Value, 3, unit, HasReading: x.HasReading);
}

/// <summary>What a board's gauge controllers are made of: the device, the gauge sprites and the board.</summary>
internal readonly record struct GaugeParts(BluetoothLeDevice? Device, Sprite[] Sprites, SceneObject Board);

/// <summary>A gauge class and how one is made for a board.</summary>
internal sealed record GaugeKind(Type Class, Func<GaugeParts, IUpdateController> Create)
{
    public static GaugeKind Of<T>(Func<GaugeParts, T> create) where T : IUpdateController => new(typeof(T), p => create(p));
}

/// <summary>A sensor's part of the chart screen: its channel button's slot in the button row, the
/// title of that button and of its group in the value panel, the group's texts, its column and slot
/// in that column, and its units column (empty for an axis sensor: the chart writes the legend of
/// the device's axes there).</summary>
internal sealed record ChartPlace(int Button, string Title, SceneNames.Chart.ValueTexts Texts, int Column, int Slot, string Units);

/// <summary>One sensor and what each device kind makes of it.</summary>
/// <param name="Key">Its stable name outside the app ("temperature").</param>
/// <param name="Unit">The unit its readings are shown in (empty where the device gives plain counts).</param>
/// <param name="Tile">The sensor tile of the main window, titled <paramref name="Title"/>.</param>
/// <param name="MorvOnly">A TESK does not have it: its tile and chart channel are hidden with one.</param>
/// <param name="Card">The gauge card's object on each board that shows it.</param>
/// <param name="MorvCard">Its card's place on the MORV boards; none when a MORV lacks the sensor.</param>
/// <param name="TeskCard">Its card's place on the TESK picture; none when a TESK lacks the sensor.</param>
/// <param name="Chart">The chart channel its button plots (an axis sensor's button stands for its axes).</param>
/// <param name="MorvChannels">The chart series the button plots for a MORV, and how.</param>
/// <param name="TeskChannels">The chart series the button plots for a TESK, and how.</param>
/// <param name="ChartPlace">Its button and value group on the chart screen.</param>
/// <param name="Calibrate">Opens the calibration of its reading on a MORV; none for a motion sensor.</param>
/// <param name="TeskSensorIndex">The TESK's sensor switch for it (<see cref="TESKSensorsController"/>).</param>
/// <param name="Read">Its reading on a device, none where the device kind lacks it.</param>
/// <param name="IsOn">Whether the device has the sensor switched on.</param>
/// <param name="Text">How its tile and card write a reading.</param>
internal sealed record SensorRow(
    string Key,
    ReadingKind Kind,
    string Unit,
    string Tile,
    string Title,
    bool MorvOnly,
    GaugeKind Gauge,
    string Card,
    CardPlace? MorvCard,
    CardPlace? TeskCard,
    ChartSensorType Chart,
    ChartChannel<Pelm>[] MorvChannels,
    ChartChannel<TESK>[] TeskChannels,
    ChartPlace ChartPlace,
    Action<CalibrateController>? Calibrate,
    int? TeskSensorIndex,
    Func<BluetoothLeDevice, SensorReading?> Read,
    Func<BluetoothLeDevice, bool> IsOn,
    Func<SensorReading, string> Text)
{
    private readonly ChartSensorType[] _morvTypes = [.. MorvChannels.Select(c => c.Type)];
    private readonly ChartSensorType[] _teskTypes = [.. TeskChannels.Select(c => c.Type)];

    /// <summary>The chart series its button plots for that device, none where the kind lacks it.</summary>
    public ChartSensorType[] ChannelsFor(BluetoothLeDevice? device) => device switch
    {
        TESK => _teskTypes,
        Pelm => _morvTypes,
        _ => [],
    };

    /// <summary>Every series its button can plot, on either kind, with its dot colour: the MORV's,
    /// then those only a TESK has.</summary>
    public IEnumerable<(ChartSensorType Type, Color32 Color)> ChannelColors =>
        MorvChannels.Select(c => (c.Type, c.DotColor))
            .Concat(TeskChannels.Where(c => !_morvTypes.Contains(c.Type)).Select(c => (c.Type, c.DotColor)));

    /// <summary>The colour of its value group's header: its channel's, for a sensor of one channel.</summary>
    public Color32? ChartHeaderColor => ChannelColors.ToArray() is [var only] ? only.Color : null;

    /// <summary>The legend of its axes on that device, each in its dot colour; none for a sensor of one value.</summary>
    public IEnumerable<(string Legend, Color32 Color)> AxisLegendFor(BluetoothLeDevice? device) => device switch
    {
        TESK => TeskChannels.Where(c => c.Legend is not null).Select(c => (c.Legend!, c.DotColor)),
        Pelm => MorvChannels.Where(c => c.Legend is not null).Select(c => (c.Legend!, c.DotColor)),
        _ => [],
    };
}
