namespace Skyrune.Engine;

/// <summary>Game time (scaled), frame time, time scale and unscaled time, all in seconds.</summary>
public sealed class GameTime
{
    /// <summary>Upper bound of one frame's time before scaling, so a stall does not tunnel objects.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public float TimeScale { get; set; } = 1f;
    /// <summary>Game time: the sum of the scaled frame times up to and including this frame.</summary>
    public float Now { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double UnscaledNow { get; private set; }
    public long FrameCount { get; private set; }

    internal void Advance(float rawSeconds)
    {
        if (!(rawSeconds >= 0) || float.IsInfinity(rawSeconds)) rawSeconds = 0;
        var clamped = MathF.Min(rawSeconds, MaximumDeltaTime);
        UnscaledDeltaTime = clamped;
        UnscaledNow += rawSeconds;
        DeltaTime = clamped * TimeScale;
        Now += DeltaTime;
        FrameCount++;
    }
}
