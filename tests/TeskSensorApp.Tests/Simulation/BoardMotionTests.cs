using TeskSensorApp.Simulation;

namespace TeskSensorApp.Tests.Simulation;

public class BoardMotionTests
{
    private static (double X, double Y, double Z) Cross((double X, double Y, double Z) a, (double X, double Y, double Z) b) =>
        (a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    [Theory]
    [InlineData(0.0)]
    [InlineData(7.3)]
    [InlineData(33.0)]
    [InlineData(61.9)]
    public void GyroTurnsGravityAndFieldTheWayTheTiltDoes(double seconds)
    {
        // A vector fixed in the room changes in the body frame as dv/dt = -w x v.
        const double dt = 1e-4;
        var w = BoardMotion.AngularRate(seconds);
        var wRad = (w.X * Math.PI / 180, w.Y * Math.PI / 180, w.Z * Math.PI / 180);
        foreach (Func<double, (double X, double Y, double Z)> vector in new Func<double, (double, double, double)>[] { BoardMotion.Gravity, BoardMotion.MagneticField })
        {
            var v0 = vector(seconds);
            var v1 = vector(seconds + dt);
            var predicted = Cross(wRad, v0);
            Assert.Equal(-predicted.X, (v1.X - v0.X) / dt, 3);
            Assert.Equal(-predicted.Y, (v1.Y - v0.Y) / dt, 3);
            Assert.Equal(-predicted.Z, (v1.Z - v0.Z) / dt, 3);
        }
    }

    [Fact]
    public void SamplesFeelOneGAndEarthsFieldInDeviceCounts()
    {
        var motion = new BoardMotion(new Random(5));
        for (var t = 0.0; t < 120; t += 0.37)
        {
            var s = motion.Sample(t);
            var g = Math.Sqrt(s.AccelX * s.AccelX + s.AccelY * s.AccelY + s.AccelZ * s.AccelZ);
            var b = Math.Sqrt(s.MagX * s.MagX + s.MagY * s.MagY + s.MagZ * s.MagZ);
            Assert.InRange(g, 990, 1010);
            // Earth's field, some 48 µT here, at one count per µT.
            Assert.InRange(b, 45, 52);
            Assert.InRange(s.GyroX, -100, 100);
        }
    }

    [Fact]
    public void IndoorClimateStaysPlausible()
    {
        var motion = new BoardMotion(new Random(5));
        for (var t = 0.0; t < 3600; t += 13)
        {
            var e = motion.Environment(t);
            Assert.InRange(e.TemperatureTenths, 205, 225);
            Assert.InRange(e.HumidityHundredths, 4100, 4900);
            Assert.InRange(e.PressurePascal, 101_280u, 101_370u);
            Assert.InRange(e.Lux, 300u, 400u);
            Assert.InRange(e.Noise, (short)34, (short)46);
        }
    }
}
