using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Presentation.Controllers.Gauges;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Tests.Presentation.Gauges;

public sealed class BoardViewTests
{
    [Theory]
    [InlineData(null, "pelm", false)]
    [InlineData("pelm.3DModel2", "pelm.3DModel2", false)]
    [InlineData("other", "pelm", true)]
    public void OpenShowsTheStoredModelAndStoresTheChoice(string? stored, string shown, bool warned)
    {
        using var scene = new BoardScene(beforeOpen: c =>
        {
            if (stored is not null)
                c.Preferences.SetString(Pelm3DModelManager.ModelNameKey, stored);
        });
        Assert.Equal(shown, scene.Manager.Pelm3DModel!.Name);
        Assert.True(scene.Board(shown).ActiveSelf);
        Assert.False(scene.Board(shown == "pelm" ? "pelm.3DModel2" : "pelm").ActiveSelf);
        Assert.Equal(shown, scene.Context.Preferences.GetString(Pelm3DModelManager.ModelNameKey));
        Assert.Equal(warned, scene.Context.Trace.Lines.Contains("No other 3D model found"));
    }

    [Fact]
    public void ChoosingTheChosenModelChangesNothingAndAnUnknownNameFails()
    {
        using var scene = new BoardScene();
        scene.Context.Preferences.DeleteKey(Pelm3DModelManager.ModelNameKey);
        scene.Manager.SetPelm3DModelByName("pelm");
        Assert.False(scene.Context.Preferences.HasKey(Pelm3DModelManager.ModelNameKey));
        Assert.Equal("No 3D model named \"pelm3\". (Parameter 'pelm3DModelName')", Assert.Throws<ArgumentException>(() => scene.Manager.SetPelm3DModelByName("pelm3")).Message);
        scene.Manager.SetPelm3DModelByName("pelm.3DModel2");
        Assert.Equal((false, true), (scene.Board("pelm").ActiveSelf, scene.Board("pelm.3DModel2").ActiveSelf));
        Assert.Equal("pelm.3DModel2", scene.Manager.GetPelm3DModelByName());
    }

    /// <summary>A model whose board the scene lacks drives nothing, not the parts of another board.</summary>
    [Fact]
    public void AModelWithoutItsBoardHasNoControllers()
    {
        using var scene = new BoardScene();
        Assert.Empty(new Pelm3DModelController(new Pelm3DModel("pelm.missing"), [], scene.Pelm).Controllers);
    }

    [Fact]
    public void HiddenBoardsKeepTheirGaugesCurrent()
    {
        using var scene = new BoardScene();
        scene.Manager.EnablePelm3DModelController(false);
        Assert.Equal((false, false), (scene.Board("pelm").ActiveSelf, scene.Board("pelm.3DModel2").ActiveSelf));
        scene.Pelm.Environment.Humidity.Value = 64;
        scene.Frames();
        Assert.Equal("64.0 %", scene.TextOf(SceneNames.Board.HygrometerGauge, "pelm").Content);
        Assert.Equal("64.0 %", scene.TextOf(SceneNames.Board.HygrometerGauge, "pelm.3DModel2").Content);
    }

    [Fact]
    public void EachBoardDrivesItsOwnLedsAndButtons()
    {
        using var scene = new BoardScene();
        var unlit = scene.PartColor("Led0");
        var released = scene.PartColor("Button2");
        var pelm = scene.Pelm;
        pelm.Leds[0].IsOn = true;
        pelm.Leds[2].IsOn = true;
        pelm.IsButton2Pressed = true;
        pelm.BluetoothState = BluetoothLeDeviceState.Connecting;
        scene.Frames();
        Assert.All(new[] { "Led0", "Led1", "Led2" }, led => Assert.Equal(unlit, scene.PartColor(led)));
        pelm.BluetoothState = BluetoothLeDeviceState.Notifying;
        scene.Frames();
        foreach (var board in new[] { "pelm", "pelm.3DModel2" })
        {
            Assert.Equal(LedColor.Yellow.ToScenicColor(), scene.PartColor("Led0", board));
            Assert.Equal(unlit, scene.PartColor("Led1", board));
            Assert.Equal(LedColor.Red.ToScenicColor(), scene.PartColor("Led2", board));
            Assert.Equal(Constants.PressedButtonColor, scene.PartColor("Button2", board));
            Assert.Equal(released, scene.PartColor("Button1", board));
        }
        pelm.IsButton2Pressed = false;
        pelm.BluetoothState = BluetoothLeDeviceState.Disconnected;
        scene.Frames();
        Assert.Equal((unlit, released), (scene.PartColor("Led0"), scene.PartColor("Button2")));
    }

    /// <summary>An LED shows its state while the device is linked: connected, ready, notifying and
    /// in the TESK's configuration steps; not while connecting, after a disconnection or before any link.</summary>
    [Theory]
    [InlineData(BluetoothLeDeviceState.ShowInitialScreen, false)]
    [InlineData(BluetoothLeDeviceState.DiscoveredDevices, false)]
    [InlineData(BluetoothLeDeviceState.Connecting, false)]
    [InlineData(BluetoothLeDeviceState.Connected, true)]
    [InlineData(BluetoothLeDeviceState.Disconnected, false)]
    [InlineData(BluetoothLeDeviceState.ReadyForNotifications, true)]
    [InlineData(BluetoothLeDeviceState.Notifying, true)]
    [InlineData(BluetoothLeDeviceState.UpdatingSteConfiguration, true)]
    public void AnLedIsLitOnlyWhileTheDeviceIsLinked(BluetoothLeDeviceState state, bool lit)
    {
        using var scene = new BoardScene();
        var unlit = scene.PartColor("Led1");
        scene.Pelm.Leds[1].IsOn = true;
        scene.Pelm.BluetoothState = state;
        scene.Frames();
        Assert.Equal(lit ? LedColor.Orange.ToScenicColor() : unlit, scene.PartColor("Led1"));
    }

    /// <summary>The TESK picture carries the cards of the four sensors a TESK has, and a MORV board
    /// those and the four only a MORV has.</summary>
    [Fact]
    public void EachBoardCarriesTheCardsOfItsKindsSensors()
    {
        using var scene = new BoardScene();
        string[] both = [SceneNames.Board.ThermometerGauge, SceneNames.Board.LightGauge, SceneNames.Board.AccelerometerGauge, SceneNames.Board.MagnetometerGauge];
        string[] morvOnly = [SceneNames.Board.HygrometerGauge, SceneNames.Board.ManometerGauge, SceneNames.Board.NoiseGauge, SceneNames.Board.GyroGauge];
        Assert.All(both, card => Assert.NotNull(scene.Board(Pelm3DModelManager.TeskPictureName).Find(card)));
        Assert.All(morvOnly, card => Assert.Null(scene.Board(Pelm3DModelManager.TeskPictureName).Find(card)));
        foreach (var board in new[] { "pelm", "pelm.3DModel2" })
            Assert.All(both.Concat(morvOnly), card => Assert.NotNull(scene.Board(board).Find(card)));
    }

    [Fact]
    public void ATeskLeavesTheMorvBoardsButtonsReleased()
    {
        using var scene = new BoardScene();
        var released = (scene.PartColor("Button1"), scene.PartColor("Button2"));
        scene.Swap(new TESK { BluetoothState = BluetoothLeDeviceState.Notifying });
        scene.Frames();
        Assert.Equal(released, (scene.PartColor("Button1"), scene.PartColor("Button2")));
    }

    [Fact]
    public void ANewDeviceModelReachesEveryControllerOfEveryBoard()
    {
        using var scene = new BoardScene();
        var tesk = new TESK();
        scene.Swap(tesk);
        var controllers = scene.Manager.Controllers.SelectMany(c => c.Controllers).OfType<UpdateControllerBase>().ToList();
        Assert.Equal(2 * 14, controllers.Count);
        Assert.All(controllers, c => Assert.Same(tesk, c.BluetoothDevice));
        Assert.All(scene.Manager.Controllers, c => Assert.Same(tesk, c.BluetoothDevice));
        // A new PELM model brings its own LEDs.
        var pelm = new Pelm { BluetoothState = BluetoothLeDeviceState.Notifying };
        pelm.Leds[1].IsOn = true;
        scene.Swap(pelm);
        scene.Frames();
        Assert.Equal(LedColor.Orange.ToScenicColor(), scene.PartColor("Led1"));
    }

    [Fact]
    public void FollowingTheDeviceTurnsTheBoardSmoothlyAndBackToRest()
    {
        using var scene = new BoardScene();
        var model = scene.Board().GetComponent<Model3D>()!;
        var rest = model.Rotation;
        scene.Pelm.CalculatedAttitude = Rotations.Euler(30, 0, 0);
        scene.Frames();
        Assert.Equal(rest, model.Rotation);

        scene.Manager.FollowDeviceOrientation = true;
        scene.Frames();
        var firstStep = model.Rotation;
        Assert.NotEqual(rest, firstStep);
        scene.Frames(60);
        var turned = System.Numerics.Quaternion.Concatenate(
            System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, 30 * MathF.PI / 180), rest);
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(turned, model.Rotation)) > 0.9999f);
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(turned, firstStep)) < MathF.Abs(System.Numerics.Quaternion.Dot(turned, model.Rotation)));
        Assert.Equal(1, scene.Context.Preferences.GetInt(Constants.FollowOrientationKey));

        scene.Manager.FollowDeviceOrientation = false;
        scene.Frames(120);
        Assert.Equal(rest, model.Rotation);
    }
    /// <summary>The device's Z points up and the model's Y: a turn about each device axis turns the
    /// board about the matching model axis, the same way.</summary>
    [Theory]
    [InlineData(0, 0, 40, 0, 1, 0)]
    [InlineData(0, 40, 0, 0, 0, -1)]
    [InlineData(40, 0, 0, 1, 0, 0)]
    public void TheBoardTurnsAboutTheModelAxisOfTheDeviceAxis(float x, float y, float z, float axisX, float axisY, float axisZ)
    {
        using var scene = new BoardScene();
        var model = scene.Board().GetComponent<Model3D>()!;
        var rest = model.Rotation;
        scene.Pelm.CalculatedAttitude = Rotations.Euler(x, y, z);
        scene.Manager.FollowDeviceOrientation = true;
        scene.Frames(120);
        var turned = System.Numerics.Quaternion.Concatenate(
            System.Numerics.Quaternion.CreateFromAxisAngle(new System.Numerics.Vector3(axisX, axisY, axisZ), 40 * MathF.PI / 180), rest);
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(turned, model.Rotation)) > 0.9999f, $"expected {turned}, got {model.Rotation}");
    }

    [Fact]
    public void ADeviceWithoutAnOrientationYetLeavesTheBoardAtRest()
    {
        using var scene = new BoardScene();
        var model = scene.Board().GetComponent<Model3D>()!;
        var rest = model.Rotation;
        scene.Manager.FollowDeviceOrientation = true;
        scene.Frames(10);
        Assert.Equal(rest, model.Rotation);
    }
    [Fact]
    public void FollowingIsStoredBothWaysAndTakenUpAtTheNextStart()
    {
        using (var scene = new BoardScene())
        {
            scene.Manager.FollowDeviceOrientation = true;
            scene.Manager.FollowDeviceOrientation = false;
            Assert.Equal(0, scene.Context.Preferences.GetInt(Constants.FollowOrientationKey));
        }
        using var again = new BoardScene(beforeOpen: c => c.Preferences.SetInt(Constants.FollowOrientationKey, 1));
        var model = again.Board().GetComponent<Model3D>()!;
        var rest = model.Rotation;
        again.Pelm.CalculatedAttitude = Rotations.Euler(30, 0, 0);
        again.Frames();
        Assert.NotEqual(rest, model.Rotation);
    }

    [Fact]
    public void NoStoredModelIsNoWarning()
    {
        using var scene = new BoardScene();
        Assert.DoesNotContain(scene.Context.Trace.Lines, l => l.Contains("3D model found", StringComparison.Ordinal));
    }

    [Fact]
    public void TheTeskPictureIsShownHiddenAndFedWithTheBoards()
    {
        using var scene = new BoardScene(new TESK { IsStreaming = true, IsTemperatureSelected = true });
        var picture = scene.Board(Pelm3DModelManager.TeskPictureName);
        scene.Manager.EnablePelm3DModelController(true);
        Assert.True(picture.ActiveSelf);
        scene.Manager.HideAllPelm3Models();
        Assert.False(picture.ActiveSelf);

        var tesk = new TESK { IsStreaming = true, IsTemperatureSelected = true };
        scene.Swap(tesk);
        tesk.TemperatureSensor.Celsius.Value = 31.5f;
        scene.Frames();
        Assert.Equal("31.5 °C", scene.TextOf(SceneNames.Board.ThermometerGauge, Pelm3DModelManager.TeskPictureName).Content);
    }
}
