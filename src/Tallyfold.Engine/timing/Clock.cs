namespace Tallyfold.Engine;

/// <summary>Frame time for the game. Hosts advance it; nothing in the game reads the wall clock for play.</summary>
public sealed class Clock
{
    /// <summary>The longest step a frame may take, so a stall (a debugger, a slow disk) does not teleport tweens.</summary>
    public float MaxDeltaTime { get; set; } = 0.1f;

    public float TimeScale { get; set; } = 1f;
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Seconds of game time in this frame (scaled).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of real time in this frame (not scaled).</summary>
    public float UnscaledDeltaTime { get; private set; }

    public double Time { get; private set; }
    public double RealTime { get; private set; }
    public long FrameCount { get; private set; }

    internal void Advance(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        UnscaledDeltaTime = Math.Min(realDelta, MaxDeltaTime);
        DeltaTime = UnscaledDeltaTime * Math.Max(0f, TimeScale);
        Time += DeltaTime;
        RealTime += UnscaledDeltaTime;
        FrameCount++;
    }
}
