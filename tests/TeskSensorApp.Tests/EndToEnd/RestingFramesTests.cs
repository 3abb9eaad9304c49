using TeskSensorApp.Simulation;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>The app, started as the window starts it, lets a resting window rest: at the connect
/// card with nothing on its way no frame is asked for; a search, a connection and a stream ask for
/// the next frame, as a real radio's messages arriving from its thread wake the window.</summary>
public class RestingFramesTests
{
    [Fact]
    public void Only_a_radio_with_work_asks_for_frames()
    {
        using var app = new AppHarness(acceptTerms: true, skipIntroduction: true);
        app.Run(TimeSpan.FromSeconds(3));
        Assert.False(app.Context.Player.WantsFrame, "the connect card at rest");

        app.SearchUntilListed(SimulatedWorld.MorvAddress);
        app.Frames();
        Assert.True(app.Context.Player.WantsFrame, "a search hears advertisements");

        app.ConnectTo(SimulatedWorld.MorvAddress);
        app.Run(TimeSpan.FromSeconds(1));
        Assert.True(app.Context.Player.WantsFrame, "a streaming device");
    }

    [Fact]
    public void The_mock_stream_asks_for_every_frame()
    {
        using var app = new AppHarness(new AppSetup { Radio = TeskSensorApp.Plugins.RadioKind.Mock }, acceptTerms: true, skipIntroduction: true);
        app.Run(TimeSpan.FromSeconds(1));
        Assert.True(app.Context.Player.WantsFrame);
    }
}
