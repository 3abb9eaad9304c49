/*
 * Checks how the radio is picked and then built. Resolve turns the platform, an explicit request
 * and the replay flag into a RadioKind, and Create turns that kind into a commander.
 */
using Scenic;
using TeskSensorApp.Plugins;
using TeskSensorApp.Simulation;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Tests.Plugins;

public sealed class CommanderChoiceTests : IDisposable
{
    private readonly EngineContext _context = EngineContext.ForTest();

    public void Dispose() => _context.Dispose();

    /// <summary>
    /// A request wins over the platform, as the fourth row shows: a mobile platform with Simulated
    /// asked for gets Simulated. Without a request, replaying on a desktop gives the mock and not
    /// the simulation.
    /// </summary>
    [Theory]
    [InlineData(false, null, false, RadioKind.Simulated)]
    [InlineData(true, null, false, RadioKind.Android)]
    [InlineData(false, null, true, RadioKind.Mock)]
    [InlineData(true, RadioKind.Simulated, false, RadioKind.Simulated)]
    [InlineData(false, RadioKind.Mock, false, RadioKind.Mock)]
    public void The_platform_decides_unless_a_radio_is_asked_for(bool mobile, RadioKind? requested, bool replaying, RadioKind chosen) =>
        Assert.Equal(chosen, CommanderChoice.Resolve(new Platform { IsMobilePlatform = mobile, IsAndroid = mobile }, requested, replaying));

    [Fact]
    public void Each_kind_makes_its_commander()
    {
        Assert.IsType<SimulatedCommander>(CommanderChoice.Create(RadioKind.Simulated, _context));
        Assert.IsType<BluetoothLeCommanderMock>(CommanderChoice.Create(RadioKind.Mock, _context));
        Assert.IsType<BluetoothLeAndroidCommander>(CommanderChoice.Create(RadioKind.Android, _context, javaBridge: new FakeJavaBridge()));
        // The Android commander cannot work without a Java bridge, so leaving it out fails at
        // creation and not at the first radio call.
        Assert.Throws<InvalidOperationException>(() => CommanderChoice.Create(RadioKind.Android, _context));
    }
}
