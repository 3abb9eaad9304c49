using Scenic;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers.Gauges;
using TeskSensorApp.Presentation.Controllers;

namespace TeskSensorApp.Tests.Presentation.Gauges;

public sealed class GaugeControllerTests
{
    [Theory]
    [InlineData(55f, 0f, 100f, 10f, 5f)]
    [InlineData(99.9f, 0f, 100f, 10f, 9f)]
    [InlineData(100f, 0f, 100f, 10f, 10f)]
    [InlineData(250f, 0f, 100f, 10f, 10f)]
    [InlineData(-3f, 0f, 100f, 10f, 0f)]
    [InlineData(25f, -20f, 85f, 96f, 41f)]
    [InlineData(1100f, 300f, 1100f, 180f, 180f)]
    [InlineData(700f, 300f, 1100f, 180f, 90f)]
    // A window without width shows its lowest level, whatever the reading.
    [InlineData(5f, 5f, 5f, 10f, 0f)]
    [InlineData(500f, 5f, 5f, 123f, 0f)]
    public void ScaleValueClampsAndFloors(float value, float min, float max, float scaleMax, float expected) =>
        Assert.Equal(expected, GaugeController.ScaleValue(value, min, max, scaleMax));

    [Theory]
    [InlineData(55f, "icons1_Light1_05")]
    [InlineData(99.9f, "icons1_Light1_09")]
    [InlineData(100f, "icons1_Light1_10")]
    [InlineData(250f, "icons1_Light1_10")]
    public void LightGaugeShowsTheLevelSpriteOfTheWindow(float lux, string sprite)
    {
        using var scene = new BoardScene();
        var light = scene.Pelm.LightSensor.Lux;
        light.Min = 0;
        light.Max = 100;
        light.Value = lux;
        scene.Frames();
        Assert.Equal(sprite, scene.ImageOf(SceneNames.Board.LightGauge).Sprite!.Name);
        Assert.Equal($"{MathF.Round(lux)} lux", scene.TextOf(SceneNames.Board.LightGauge).Content);
    }

    [Fact]
    public void LevelZeroKeepsTheViewsSpriteUntilTheLevelChanges()
    {
        using var scene = new BoardScene();
        var image = scene.ImageOf(SceneNames.Board.NoiseGauge);
        var given = Sprite.Solid("given by the view", 2, 2, Color32.White);
        image.Sprite = given;
        var noise = scene.Pelm.NoiseSensor.DbSpl;
        noise.Max = 100;
        scene.Frames();
        Assert.Same(given, image.Sprite);
        noise.Value = 10;
        scene.Frames();
        Assert.Equal("icons1_speaker1_01", image.Sprite!.Name);
        noise.Value = -3;
        scene.Frames();
        Assert.Equal("icons1_speaker1_00", image.Sprite!.Name);
    }

    [Fact]
    public void ASeriesWithNoMatchingSpriteTracesTheIndexAndLeavesTheImage()
    {
        using var context = EngineContext.ForTest();
        var gaugeObject = new SceneObject(SceneNames.Board.LightGauge, context.Scene);
        var image = gaugeObject.AddComponent<Scenic.UI.Image>();
        var pelm = new Pelm();
        // "icons1_Light1-" differs from the pattern in its last character only.
        var gauge = new LightGaugeController(pelm, [Sprite.Solid("icons1_Light1-00", 2, 2, Color32.White)]);
        gauge.UpdateStatus();
        Assert.Empty(gauge.Sprites);
        pelm.LightSensor.Lux.Value = 150000;
        gauge.UpdateStatus();
        Assert.Null(image.Sprite);
        Assert.Contains("Invalid sprite index: -1" + typeof(LightGaugeController).FullName, context.Trace.Lines);
    }

    [Fact]
    public void PrefixMatchingKeepsTheSheetOrder()
    {
        using var context = EngineContext.ForTest();
        new SceneObject(SceneNames.Board.LightGauge, context.Scene);
        Sprite S(string name) => Sprite.Solid(name, 2, 2, Color32.White);
        var gauge = new LightGaugeController(new Pelm(), [S("icons1_Light1_02"), S("icons1_Light1x00"), S("icons1_Light1_00"), S("icons1_Hydro1_00")]);
        Assert.Equal(["icons1_Light1_02", "icons1_Light1_00"], gauge.Sprites.Select(s => s.Name));
    }

    [Theory]
    [InlineData(0, 100, -90f)]
    [InlineData(-5, 0, -180f)]
    [InlineData(5, 0, -0f)]
    [InlineData(100, 100, -45f)]
    [InlineData(50, -100, -296.56506f)]
    [InlineData(0, 0, -0f)] // no horizontal field: the needle rests at north
    public void HeadingFromTheHorizontalAxes(short x, short y, float heading)
    {
        using var scene = new BoardScene();
        scene.Pelm.MagnetometerSensor.XAxis.Value = x;
        scene.Pelm.MagnetometerSensor.YAxis.Value = y;
        var gauge = new MagnetometerGaugeController(scene.Pelm, []);
        Assert.Equal(heading, gauge.GetHeadingAngle(), 3);
        if (heading == 0)
            Assert.True(float.IsNegative(gauge.GetHeadingAngle()));
    }

    [Fact]
    public void TiltCompensationOfAFlatBoardIsThePlainHeading()
    {
        using var scene = new BoardScene();
        var pelm = scene.Pelm;
        pelm.AccelerometerSensor.ZAxis.Value = 1000;
        pelm.MagnetometerSensor.XAxis.Value = 0;
        pelm.MagnetometerSensor.YAxis.Value = 100;
        var gauge = new MagnetometerGaugeController(pelm, []);
        Assert.Equal(-90f, gauge.GetTiltCompensatedHeading(), 3);
        // Before its first acceleration the board counts as flat.
        pelm.AccelerometerSensor.ZAxis.Value = 0;
        Assert.Equal(-90f, gauge.GetTiltCompensatedHeading(), 3);
        Assert.Equal(0f, new MagnetometerGaugeController(new TESK(), []).GetTiltCompensatedHeading());
    }

    /// <summary>A board rolled or pitched as a whole turns its gravity and its field alike: taking the
    /// tilt out leaves the heading of the same board lying flat. Flat, the field (300, 400, -500)
    /// points 53.13 degrees from X towards Y (a 3-4-5 triangle), whatever it does downwards.</summary>
    [Theory]
    [InlineData(1f, 0f, 30f)]
    [InlineData(1f, 0f, -30f)]
    [InlineData(1f, 0f, 60f)]
    [InlineData(0f, 1f, 30f)]
    [InlineData(0f, 1f, -45f)]
    [InlineData(0f, 1f, 60f)]
    public void TiltCompensationOfARolledOrPitchedBoardIsTheFlatHeading(float axisX, float axisY, float degrees)
    {
        using var scene = new BoardScene();
        var pelm = scene.Pelm;
        var tilt = System.Numerics.Quaternion.CreateFromAxisAngle(new System.Numerics.Vector3(axisX, axisY, 0), degrees * MathF.PI / 180f);
        var gravity = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(0, 0, 1000), tilt);
        var field = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(300, 400, -500), tilt);
        (pelm.AccelerometerSensor.XAxis.Value, pelm.AccelerometerSensor.YAxis.Value, pelm.AccelerometerSensor.ZAxis.Value) =
            ((short)MathF.Round(gravity.X), (short)MathF.Round(gravity.Y), (short)MathF.Round(gravity.Z));
        (pelm.MagnetometerSensor.XAxis.Value, pelm.MagnetometerSensor.YAxis.Value, pelm.MagnetometerSensor.ZAxis.Value) =
            ((short)MathF.Round(field.X), (short)MathF.Round(field.Y), (short)MathF.Round(field.Z));
        var gauge = new MagnetometerGaugeController(pelm, []);
        Assert.Equal(-53.13f, gauge.GetTiltCompensatedHeading(), 0.3f);
        // The plain heading of the tilted board is off: the tilt is what the compensation takes out.
        Assert.True(MathF.Abs(gauge.GetHeadingAngle() + 53.13f) > 2f);
    }

    /// <summary>A board pitched (nose up or down) and then rolled about its own nose still points its
    /// nose the same way, so its compass reads what it read lying flat. Its sensors see the flat
    /// board's gravity and field turned by the pitch about Y and then by the roll about X. Flat, the
    /// fields point 53.13 and 143.13 degrees from X towards Y (3-4-5 triangles).</summary>
    [Theory]
    [InlineData(20f, 30f, 300f, 400f, -500f, -53.13f)]
    [InlineData(40f, -25f, 300f, 400f, -500f, -53.13f)]
    [InlineData(-30f, 40f, 300f, 400f, -500f, -53.13f)]
    [InlineData(60f, 20f, -400f, 300f, 250f, -143.13f)]
    [InlineData(-35f, -25f, -400f, 300f, 250f, -143.13f)]
    [InlineData(-25f, 40f, -400f, 300f, 250f, -143.13f)]
    public void TiltCompensationOfAPitchedAndRolledBoardIsTheFlatHeading(float pitch, float roll, float x, float y, float z, float heading)
    {
        using var scene = new BoardScene();
        var pelm = scene.Pelm;
        var pitched = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, pitch * MathF.PI / 180f);
        var rolled = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, roll * MathF.PI / 180f);
        System.Numerics.Vector3 Tilted(System.Numerics.Vector3 flat) => System.Numerics.Vector3.Transform(System.Numerics.Vector3.Transform(flat, pitched), rolled);
        var gravity = Tilted(new System.Numerics.Vector3(0, 0, 1000));
        var field = Tilted(new System.Numerics.Vector3(x, y, z));
        (pelm.AccelerometerSensor.XAxis.Value, pelm.AccelerometerSensor.YAxis.Value, pelm.AccelerometerSensor.ZAxis.Value) =
            ((short)MathF.Round(gravity.X), (short)MathF.Round(gravity.Y), (short)MathF.Round(gravity.Z));
        (pelm.MagnetometerSensor.XAxis.Value, pelm.MagnetometerSensor.YAxis.Value, pelm.MagnetometerSensor.ZAxis.Value) =
            ((short)MathF.Round(field.X), (short)MathF.Round(field.Y), (short)MathF.Round(field.Z));
        Assert.Equal(heading, new MagnetometerGaugeController(pelm, []).GetTiltCompensatedHeading(), 0.3f);
    }
}
