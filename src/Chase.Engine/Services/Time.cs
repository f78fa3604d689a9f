namespace Chase.Engine;

/// <summary>The engine clocks. Game time follows the time scale; real time does not.</summary>
public static class Time
{
    internal static TimeState S => World.Current.TimeState;

    /// <summary>Seconds of the current frame, or the fixed step inside a fixed step.</summary>
    public static float deltaTime => S.InFixedStep ? S.FixedDeltaTime : S.DeltaTime;
    public static float unscaledDeltaTime => S.UnscaledDeltaTime;
    public static float fixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = MathF.Max(0.0001f, value); }
    public static float time => S.InFixedStep ? S.FixedTime : S.Time;
    public static float fixedTime => S.FixedTime;
    public static float unscaledTime => S.UnscaledTime;
    public static float realtimeSinceStartup => S.RealtimeSinceStartup;
    public static float timeScale { get => S.TimeScale; set => S.TimeScale = MathF.Max(0f, value); }
    public static float maximumDeltaTime { get => S.MaximumDeltaTime; set => S.MaximumDeltaTime = value; }
    public static int frameCount => S.FrameCount;
    public static bool inFixedTimeStep => S.InFixedStep;
}

/// <summary>Clock values of one world; advanced by the frame loop.</summary>
public sealed class TimeState
{
    public float DeltaTime, UnscaledDeltaTime, Time, UnscaledTime, FixedTime;
    public float FixedDeltaTime = 0.02f;
    public float TimeScale = 1f;
    public float MaximumDeltaTime = 1f / 3f;
    public int FrameCount;
    public bool InFixedStep;
    internal double Accumulator;
    internal double PreciseTime, PreciseFixedTime;
    private double _realtime;

    /// <summary>Real time source; the headless runner leaves it null so real time is the sum of frame times.</summary>
    public Func<double>? RealClock { get; set; }

    public float RealtimeSinceStartup => (float)(RealClock?.Invoke() ?? _realtime);

    /// <summary>
    /// Every frame lasts exactly one fixed step (a recorded or replayed match): a window then steps whole frames as
    /// real time allows, so what happens does not depend on the frame rate.
    /// </summary>
    public bool Lockstep { get; set; }

    /// <summary>All clock values at once: a replayed match starts at the very instant its recording did.</summary>
    public ClockState Clock
    {
        get => new(FrameCount, PreciseTime, PreciseFixedTime, Accumulator, DeltaTime, UnscaledDeltaTime, UnscaledTime, RealClock?.Invoke() ?? _realtime, TimeScale);
        set
        {
            FrameCount = value.FrameCount;
            PreciseTime = value.Time;
            Time = (float)value.Time;
            PreciseFixedTime = value.FixedTime;
            FixedTime = (float)value.FixedTime;
            Accumulator = value.Accumulator;
            DeltaTime = value.DeltaTime;
            UnscaledDeltaTime = value.UnscaledDeltaTime;
            UnscaledTime = value.UnscaledTime;
            _realtime = value.Realtime;
            TimeScale = value.TimeScale;
        }
    }

    internal void BeginFrame(float unscaledDt)
    {
        _realtime += unscaledDt;
        float clamped = MathF.Min(MathF.Max(unscaledDt, 0f), MaximumDeltaTime);
        UnscaledDeltaTime = clamped;
        DeltaTime = clamped * TimeScale;
        UnscaledTime += clamped;
        PreciseTime += DeltaTime;
        Time = (float)PreciseTime;
        FrameCount++;
    }
}

/// <summary>A snapshot of a world's clocks (<see cref="TimeState.Clock"/>).</summary>
public readonly record struct ClockState(int FrameCount, double Time, double FixedTime, double Accumulator, float DeltaTime,
    float UnscaledDeltaTime, float UnscaledTime, double Realtime, float TimeScale);
