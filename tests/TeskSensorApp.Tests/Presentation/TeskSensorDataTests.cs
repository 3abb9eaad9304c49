/*
 * Checks how a device's readings become one log record: TeskSensorData.From takes the selected
 * sensors' values as text, and ToElement lays them out as child elements in a fixed order. A
 * sensor that is not selected is recorded as "nil".
 */
using Scenic;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers;

namespace TeskSensorApp.Tests.Presentation;

public class TeskSensorDataTests
{
    private static readonly DateTime At = new(2026, 3, 4, 5, 6, 7, 89, DateTimeKind.Utc);

    [Fact]
    public void ATeskWithOnlyTheLightSelectedRecordsNilForEverythingElse()
    {
        using var context = EngineContext.ForTest();
        var tesk = new TESK { IsLightSelected = true };
        tesk.LightSensor.Lux.Value = 23.5f;
        // This value and the temperature are set although neither sensor is selected, so "nil"
        // must come from the selection and not from a missing reading.
        tesk.AccelerometerSensor.XAxisMean.Value = 7;
        tesk.TemperatureSensor.Celsius.Value = 21;

        var element = TeskSensorData.From(tesk, At).ToElement(tesk);

        Assert.Equal(
            ["04.03.2026 05:06:07.089 UTC", "nil", "nil", "nil", "nil", "nil", "nil", "nil", "23.5", "nil"],
            element.Elements().Select(e => e.Value));
    }

    /// <summary>
    /// The length is the root of the summed squares: 100 and 100 give the root of 20000, written
    /// with four decimals as 141.4214. Squaring removes the signs, so -3 and -4 give 5.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 0, "5")]
    [InlineData(100, 100, 0, "141.4214")]
    [InlineData(-3, 0, -4, "5")]
    public void TheMagnetometerIsRecordedAsTheLengthOfItsVector(short x, short y, short z, string expected)
    {
        using var context = EngineContext.ForTest();
        var pelm = new Pelm { IsMagnetoMeterSelected = true };
        (pelm.MagnetometerSensor.XAxis.Value, pelm.MagnetometerSensor.YAxis.Value, pelm.MagnetometerSensor.ZAxis.Value) = (x, y, z);

        var record = TeskSensorData.From(pelm, At);

        Assert.Equal(expected, record.Magnetometer);
        Assert.Equal("nil", record.AccelerometerX);
        Assert.Equal("nil", record.Temperature);
    }
}
