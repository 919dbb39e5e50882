namespace Brinvale.Engine;

/// <summary>
/// Frame and physics clocks. Game time (<see cref="time"/>, <see cref="deltaTime"/>) is scaled by
/// <see cref="timeScale"/>; unscaled and real time are not. Inside a physics step
/// <see cref="deltaTime"/> reads the fixed step. Real time comes from <see cref="Provider"/>, which
/// tests replace to move the clock.
/// </summary>
public static class Time
{
    private static float scale = 1f;
    private static long startTimestamp;
    private static TimeProvider provider = TimeProvider.System;

    /// <summary>Clock for real time, the current date and UTC "now". Replace in tests.</summary>
    public static TimeProvider Provider
    {
        get => provider;
        set { provider = value ?? TimeProvider.System; startTimestamp = provider.GetTimestamp(); }
    }

    /// <summary>The current date and time in UTC, from <see cref="Provider"/>.</summary>
    public static DateTime UtcNow => provider.GetUtcNow().UtcDateTime;

    /// <summary>The current local date and time, from <see cref="Provider"/>.</summary>
    public static DateTime Now => provider.GetLocalNow().DateTime;

    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float smoothDeltaTime { get; internal set; } = 1f / 60f;

    /// <summary>Length of one physics step; 0.02 s.</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static float fixedUnscaledDeltaTime => fixedDeltaTime;

    /// <summary>Longest frame the clocks accept; longer frames are cut so physics never spirals.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    public static float time => (float)timeAsDouble;
    public static double timeAsDouble { get; internal set; }
    public static float unscaledTime => (float)unscaledTimeAsDouble;
    public static double unscaledTimeAsDouble { get; internal set; }
    public static float fixedTime => (float)fixedTimeAsDouble;
    public static double fixedTimeAsDouble { get; internal set; }

    /// <summary>Seconds of real time since the engine started, unaffected by pauses of game time.</summary>
    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;
    public static double realtimeSinceStartupAsDouble => provider.GetElapsedTime(startTimestamp).TotalSeconds;

    public static int frameCount { get; internal set; }

    /// <summary>True while physics steps run (FixedUpdate, contacts).</summary>
    public static bool inFixedTimeStep { get; internal set; }

    /// <summary>How far the frame is between the last and the next physics step (0..1), for interpolated poses.</summary>
    public static float fixedInterpolation { get; internal set; }

    /// <summary>Multiplies game time and physics; 0 stops both. Real-time waits and tweens ignore it.</summary>
    public static float timeScale
    {
        get => scale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "timeScale must be >= 0");
            scale = value;
        }
    }

    internal static void Reset(TimeProvider? clock)
    {
        provider = clock ?? TimeProvider.System;
        startTimestamp = provider.GetTimestamp();
        scale = 1f;
        deltaTime = unscaledDeltaTime = 0;
        smoothDeltaTime = 1f / 60f;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        timeAsDouble = unscaledTimeAsDouble = fixedTimeAsDouble = 0;
        frameCount = 0;
        inFixedTimeStep = false;
        fixedInterpolation = 0;
    }
}

/// <summary>A clock that only moves when told to: for tests and the headless host.</summary>
public sealed class ManualTimeProvider : TimeProvider
{
    private DateTimeOffset now;
    private long ticks;

    public ManualTimeProvider(DateTimeOffset? start = null)
    {
        now = start ?? new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
    }

    public TimeZoneInfo Zone { get; set; } = TimeZoneInfo.Utc;

    public override TimeZoneInfo LocalTimeZone => Zone;

    public override DateTimeOffset GetUtcNow() => now;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => ticks;

    /// <summary>Moves both the date and the real-time clock forward.</summary>
    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(by), "real time only moves forward; use SetUtcNow to change the date");
        now += by;
        ticks += by.Ticks;
    }

    /// <summary>Sets the date without moving the real-time clock (like a user changing the device date).</summary>
    public void SetUtcNow(DateTimeOffset value) => now = value;
}
