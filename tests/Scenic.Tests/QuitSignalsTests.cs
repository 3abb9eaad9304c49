namespace Scenic.Tests;

public class QuitSignalsTests
{
    [Fact]
    public void The_first_signal_asks_to_quit_between_frames_and_a_second_one_ends_the_process()
    {
        using var context = EngineContext.ForTest();
        using var signals = QuitSignals.Listen(context.Player, context.Platform);

        Assert.True(signals.Receive());
        Assert.False(context.Platform.QuitRequested);
        context.Player.Tick(0.016f);
        Assert.True(context.Platform.QuitRequested);

        Assert.False(signals.Receive());
    }
}
