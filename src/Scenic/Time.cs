namespace Scenic;

/// <summary>Frame time, advanced by the player once per tick.</summary>
public sealed class Time
{
    /// <summary>Seconds elapsed between the previous frame and this one.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Frames started so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Seconds of frame time since the player started (sum of deltas).</summary>
    public double TimeSinceStart { get; private set; }

    internal void BeginFrame(float deltaTime)
    {
        if (deltaTime < 0 || float.IsNaN(deltaTime))
            throw new ArgumentOutOfRangeException(nameof(deltaTime), "Frame time must be a non-negative number.");
        DeltaTime = deltaTime;
        FrameCount++;
        TimeSinceStart += deltaTime;
    }
}
