using System.Runtime.InteropServices;

namespace Scenic;

/// <summary>SIGINT (Ctrl+C) and SIGTERM end the app the way closing its window does: the first asks
/// the platform to quit, between frames, so the host ends its loop and runs the quit step; a
/// second signal, while that step runs or hangs, ends the process at once.</summary>
public sealed class QuitSignals : IDisposable
{
    private readonly Player _player;
    private readonly Platform _platform;
    private readonly List<PosixSignalRegistration> _registrations = [];
    private int _received;

    private QuitSignals(Player player, Platform platform)
    {
        _player = player;
        _platform = platform;
    }

    public static QuitSignals Listen(Player player, Platform platform)
    {
        var signals = new QuitSignals(player, platform);
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
            signals._registrations.Add(PosixSignalRegistration.Create(signal, context => context.Cancel = signals.Receive()));
        return signals;
    }

    /// <summary>A signal arrived; true when the app handles it, false to let it end the process.</summary>
    internal bool Receive()
    {
        if (Interlocked.Increment(ref _received) > 1)
            return false;
        _player.Post(_platform.Quit);
        return true;
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
            registration.Dispose();
    }
}
