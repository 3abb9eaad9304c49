namespace Scenic;

/// <summary>Wall-clock time and blocking pauses. The app never reads the system clock directly,
/// so tests can run on a <see cref="ManualClock"/> where pauses cost nothing.</summary>
public interface IClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }

    /// <summary>Blocks the calling thread (real clock) or moves time forward (manual clock).</summary>
    void Sleep(TimeSpan duration);
}

public sealed class RealClock : IClock
{
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
    public void Sleep(TimeSpan duration)
    {
        if (duration > TimeSpan.Zero)
            Thread.Sleep(duration);
    }
}

/// <summary>A clock that only moves when told to; <see cref="Sleep"/> advances it instead of blocking.</summary>
public sealed class ManualClock : IClock
{
    private DateTime _utcNow;

    public ManualClock() : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc)) { }

    public ManualClock(DateTime utcStart) => _utcNow = DateTime.SpecifyKind(utcStart, DateTimeKind.Utc);

    public DateTime UtcNow => _utcNow;
    public DateTime Now => _utcNow.ToLocalTime();

    /// <summary>Total time spent in <see cref="Sleep"/>, so tests can assert the pauses taken.</summary>
    public TimeSpan Slept { get; private set; }

    public void Advance(TimeSpan duration)
    {
        if (duration < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(duration), "A clock cannot run backwards.");
        _utcNow += duration;
    }

    public void Sleep(TimeSpan duration)
    {
        if (duration <= TimeSpan.Zero)
            return;
        Slept += duration;
        Advance(duration);
    }
}
