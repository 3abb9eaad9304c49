/*
 * Checks the behaviour the Pelm model has by itself, without a parser: its starting values and the
 * rules for taking, keeping and clearing the orientation reference. Tests open an EngineContext
 * for their own duration and create the model inside it. The reference lives in Orientation.Offset
 * and is set by pressing button one, by ResetOrientation, or by reading Attitude in device-side
 * mode while none is set.
 */
using System.Numerics;
using Scenic;
using TeskSensorApp.Model;

namespace TeskSensorApp.Tests.Model;

public class PelmTests
{
    [Fact]
    public void NewModelHasItsDocumentedDefaults()
    {
        using var context = EngineContext.ForTest();
        var pelm = new Pelm();
        Assert.Equal("TESK Sensor App", pelm.DisplayName);
        // The order matters as well as the colours, because the LEDs are addressed by index when
        // their states are packed into a message.
        Assert.Equal(new[] { LedColor.Yellow, LedColor.Orange, LedColor.Red }, pelm.Leds.Select(led => led.Color));
        Assert.All(pelm.Leds, led => Assert.False(led.IsOn));
        Assert.Equal((0, 0, 100), (pelm.BatteryStatus.Value, pelm.BatteryStatus.Min, pelm.BatteryStatus.Max));
        Assert.Equal((100u, 20u, 1000u), (pelm.NotificationSamplingTime.Value, pelm.NotificationSamplingTime.Min, pelm.NotificationSamplingTime.Max));
        Assert.Equal((0, 0, 1), (pelm.IsSdCardInserted.Value, pelm.IsSdCardInserted.Min, pelm.IsSdCardInserted.Max));
        // Before data arrives the attitude is the all-zero quaternion, which is not a rotation and
        // differs from identity, where W is 1.
        Assert.Equal(new Quaternion(0, 0, 0, 0), pelm.Attitude);
        Assert.Equal(BluetoothLeDeviceState.ShowInitialScreen, pelm.BluetoothState);
        Assert.Null(pelm.LiveRecorder);
        Assert.Equal((-20f, 85f, "°C"), (pelm.Environment.Temperature.Min, pelm.Environment.Temperature.Max, pelm.Environment.Temperature.Unit));
        Assert.Equal(300f, pelm.Environment.Pressure.GetRangeValue(RangeKind.Big));
        Assert.Equal(40f, pelm.Environment.Humidity.GetRangeValue(RangeKind.Big));
        Assert.Equal((200000f, "lux", 100f), (pelm.LightSensor.Lux.Max, pelm.LightSensor.Lux.Unit, pelm.LightSensor.Lux.GetRangeValue(RangeKind.Big)));
        Assert.Equal((65535f, "", 20f), (pelm.NoiseSensor.DbSpl.Max, pelm.NoiseSensor.DbSpl.Unit, pelm.NoiseSensor.DbSpl.GetRangeValue(RangeKind.Big)));
        Assert.Equal((1000, "A", 1000), (pelm.ElectricCurrentSensor.Potential.Max, pelm.ElectricCurrentSensor.Potential.Unit, pelm.ElectricCurrentSensor.Potential.GetRangeValue(RangeKind.Big)));
        Assert.True(pelm.ElectricCurrentSensor.IsAttached);
        Assert.Equal(2000, pelm.MagnetometerSensor.Resistance.Max);
    }

    [Fact]
    public void PressingButtonOneTakesTheReferenceOnlyOnThePress()
    {
        using var context = EngineContext.ForTest();
        var pelm = new Pelm();
        pelm.Orientation.X = 0.1f; pelm.Orientation.Y = 0.2f; pelm.Orientation.Z = 0.3f; pelm.Orientation.W = 0.9f;
        pelm.IsButton1Pressed = true;
        var first = pelm.Orientation.Offset;
        Assert.NotNull(first);
        // Moving X makes a second capture detectable. Setting the button to true while it is
        // already true is not a new press, so the reference must stay as it was.
        pelm.Orientation.X = 0.5f;
        pelm.IsButton1Pressed = true;
        Assert.Equal(first, pelm.Orientation.Offset);
        pelm.IsButton1Pressed = false;
        Assert.Equal(first, pelm.Orientation.Offset);
        // After the release in between, this counts as a press again and captures the orientation
        // with X = 0.5.
        pelm.IsButton1Pressed = true;
        Assert.NotEqual(first, pelm.Orientation.Offset);
    }

    [Fact]
    public void ResetPositionKeepsW()
    {
        using var context = EngineContext.ForTest();
        var pelm = new Pelm();
        pelm.Orientation.X = 0.1f; pelm.Orientation.Y = 0.2f; pelm.Orientation.Z = 0.3f; pelm.Orientation.W = 0.9f;
        // Only X, Y and Z are cleared. W keeps 0.9, so the result is not the identity quaternion
        // and code that needs a unit quaternion cannot rely on this call.
        pelm.ResetPosition();
        Assert.Equal((0f, 0f, 0f, 0.9f), (pelm.Orientation.X, pelm.Orientation.Y, pelm.Orientation.Z, pelm.Orientation.W));
    }

    [Fact]
    public void ResetClearsTheReferenceOnlyInDeviceSideMode()
    {
        using var context = EngineContext.ForTest();
        var pelm = new Pelm();
        pelm.Orientation.X = 0.1f; pelm.Orientation.Y = 0.2f; pelm.Orientation.Z = 0.3f; pelm.Orientation.W = 0.9f;
        pelm.ResetOrientation();
        // The flag is still off, so Reset leaves the reference that ResetOrientation has just
        // taken.
        pelm.Reset();
        Assert.NotNull(pelm.Orientation.Offset);
        pelm.UseBuiltInSensorFusion = true;
        pelm.Reset();
        // This check has to come before Attitude is read. The getter takes the current orientation
        // as the reference when there is none, which gives identity on the next line and leaves
        // Offset set again.
        Assert.Null(pelm.Orientation.Offset);
        RotationsTests.AssertClose(Quaternion.Identity, pelm.Attitude);
        Assert.NotNull(pelm.Orientation.Offset);
    }
}
