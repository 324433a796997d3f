namespace Swingcup.Engine;

/// <summary>
/// The clocks of one app run. Game time is scaled by <see cref="TimeScale"/>; real time is not.
/// The host supplies real time; headless runs feed a fixed 1/60 s per frame.
/// </summary>
public sealed class GameTime
{
    /// <summary>The longest frame the simulation will catch up on; slower frames lose time.</summary>
    public const float MaximumDeltaTime = 0.333f;

    private float timeScale = 1f;

    /// <summary>Length of one physics step in seconds of game time.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Global speed of game time; 0.5 is slow motion, 0 stops it.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>
    /// The current frame's duration in seconds of game time; inside a physics tick this is the
    /// physics step length.
    /// </summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>The frame's duration in game seconds (clamped, scaled), even inside a physics tick.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>The frame's real duration, unscaled and unclamped.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the app started (the routine clock).</summary>
    public double GameSeconds { get; private set; }

    /// <summary>Game seconds simulated by physics steps so far.</summary>
    public double PhysicsSeconds { get; internal set; }

    /// <summary>Real seconds since the app started.</summary>
    public double RealTimeSinceStartup { get; private set; }

    public long FrameCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        UnscaledDeltaTime = realDelta;
        RealTimeSinceStartup += realDelta;
        FrameDeltaTime = MathF.Min(realDelta, MaximumDeltaTime) * timeScale;
        GameSeconds += FrameDeltaTime;
        FrameCount++;
    }
}
