namespace Quillo.Engine.Time;

/// <summary>Game time: scaled seconds since the engine started, the scale, and the fixed physics step.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>0 stops game time (pause panels); frame ticks still run.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative.") : value;
    }

    /// <summary>Game seconds elapsed (scaled).</summary>
    public double Time { get; internal set; }

    /// <summary>Scaled length of the current frame.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Unscaled length of the current frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Real seconds since the engine started (unscaled).</summary>
    public double UnscaledTime { get; internal set; }

    /// <summary>Length of one physics step in game seconds.</summary>
    public float FixedDeltaTime { get; internal set; } = 1f / 50f;

    /// <summary>
    /// How far, in [0, 1), game time has run past the last physics step, as a fraction of a step: the
    /// renderer draws bodies that far between their last two physics poses.
    /// </summary>
    public float StepFraction { get; internal set; }

    /// <summary>Number of rendered frames so far.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Sets the clock where a recorded run's began, so that a replay counts its timers from the same values.</summary>
    public void StartAt(double time, double unscaledTime, long frameCount, float timeScale)
    {
        Time = time;
        UnscaledTime = unscaledTime;
        FrameCount = frameCount;
        TimeScale = timeScale;
    }
}
