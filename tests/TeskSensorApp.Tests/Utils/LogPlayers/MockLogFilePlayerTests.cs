using Scenic;
using TeskSensorApp.Model;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Tests.Utils.LogPlayers;

public sealed class MockLogFilePlayerTests : IDisposable
{
    private const string High = "c2967211-7ba4-11e4-82f8-0800200c9a66";
    private const string Low = "c2967212-7ba4-11e4-82f8-0800200c9a66";

    // 12:00:00 UTC: an even second that is also a multiple of 3 and 4.
    private readonly ManualClock _clock = new(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));
    private readonly EngineContext _context;
    private readonly MockLogFilePlayer _player;

    public MockLogFilePlayerTests()
    {
        _context = EngineContext.ForTest(clock: _clock);
        _player = new MockLogFilePlayer();
    }

    public void Dispose() => _context.Dispose();

    private (string Uuid, byte[] Payload) Next()
    {
        _clock.Advance(TimeSpan.FromMilliseconds(126));
        var message = _player.TryPlayNextMessage();
        Assert.NotNull(message);
        Assert.Null(_player.TryPlayNextMessage());
        var fields = message.Split('~');
        Assert.Equal(3, fields.Length);
        Assert.Equal("DidUpdateValueForCharacteristic", fields[0]);
        return (fields[1], Convert.FromBase64String(fields[2]));
    }

    private static Pelm Decode(byte[] highPriority)
    {
        var pelm = new Pelm();
        PelmParser.SetHighPriorityValues(highPriority, pelm);
        return pelm;
    }

    [Fact]
    public void FirstMessageComesOnlyAfterMoreThan125Milliseconds()
    {
        _clock.Advance(TimeSpan.FromMilliseconds(125));
        Assert.Null(_player.TryPlayNextMessage());
        _clock.Advance(TimeSpan.FromTicks(1));
        Assert.NotNull(_player.TryPlayNextMessage());
        _clock.Advance(TimeSpan.FromMilliseconds(125));
        Assert.Null(_player.TryPlayNextMessage());
    }

    [Fact]
    public void CycleOfFourPayloadsUnderTheirCharacteristics()
    {
        var cycle = Enumerable.Range(0, 4).Select(_ => Next()).ToArray();
        Assert.Equal(new[] { High, Low, High, Low }, cycle.Select(c => c.Uuid));
        Assert.Equal(new[] { 12, 23, 12, 13 }, cycle.Select(c => c.Payload.Length));

        var first = Decode(cycle[0].Payload);
        Assert.Equal(new short[] { -100, -100, -100, -100, -100, -100 },
            new[] { first.AccelerometerSensor.XAxis.Value, first.AccelerometerSensor.YAxis.Value, first.AccelerometerSensor.ZAxis.Value, first.GyroSensor.XAxis.Value, first.GyroSensor.YAxis.Value, first.GyroSensor.ZAxis.Value });

        var low1 = cycle[1].Payload;
        Assert.Equal(PelmParser.Message1Identifier, low1[0]);
        Assert.Equal(0, low1[21]);
        Assert.Equal((byte)PelmParser.BitMask.Button2, low1[22]);

        var low2 = cycle[3].Payload;
        Assert.Equal(PelmParser.Message2Identifier, low2[0]);
        Assert.Equal(-100, BitConverter.ToInt16(low2, 1));
        Assert.Equal(0, BitConverter.ToInt16(low2, 7));
        Assert.Equal(0b111, low2[9]);
        Assert.Equal(1, low2[12]);
    }

    [Fact]
    public void RampAdvancesOncePerCycleAndWrapsAfterEleven()
    {
        var accelerometerX = new List<short>();
        var temperature = new List<float>();
        for (var cycle = 0; cycle < 12; cycle++)
        {
            var high = Next();
            accelerometerX.Add(Decode(high.Payload).AccelerometerSensor.XAxis.Value);
            temperature.Add(BitConverter.ToSingle(Next().Payload, 13));
            Next();
            Next();
        }
        Assert.Equal(new short[] { -100, -80, -60, -40, -20, 0, 20, 40, 60, 80, 100, -100 }, accelerometerX);
        Assert.Equal(new float[] { -20, -10, 0, 10, 20, 30, 40, 50, 60, 70, 80, -20 }, temperature);
    }

    [Theory]
    [InlineData(0, true, 0b111)]
    [InlineData(1, false, 0b000)]
    [InlineData(2, true, 0b001)]
    [InlineData(3, false, 0b010)]
    [InlineData(4, true, 0b101)]
    [InlineData(6, true, 0b011)]
    public void LedsAndButtonFollowTheWallClockSecond(int second, bool buttonPressed, byte leds)
    {
        var start = _clock.UtcNow;
        var cycle = new[] { Next(), default, default, default };
        // The other three messages fall at 300, 426 and 552 ms into the chosen second.
        _clock.Advance(start + TimeSpan.FromSeconds(second) + TimeSpan.FromMilliseconds(300 - 126) - _clock.UtcNow);
        for (var i = 1; i < 4; i++)
            cycle[i] = Next();
        Assert.Equal(second, _clock.Now.Second);
        Assert.Equal(buttonPressed ? (byte)PelmParser.BitMask.Button2 : (byte)0, cycle[1].Payload[22]);
        Assert.Equal(leds, cycle[3].Payload[9]);
    }
}
