namespace Peelery.Engine;

/// <summary>Frame clock of the current world.</summary>
public static class Time
{
    private static World W => World.Current ?? throw new InvalidOperationException("no world");

    /// <summary>Scaled seconds of the current frame (capped at <see cref="maximumDeltaTime"/>).</summary>
    public static float deltaTime => W.clock.deltaTime;
    public static float unscaledDeltaTime => W.clock.unscaledDeltaTime;
    public static float timeScale { get => W.clock.timeScale; set => W.clock.timeScale = Math.Max(0f, value); }
    public static int frameCount => W.clock.frameCount;
    /// <summary>Scaled seconds since the world started, at the start of this frame.</summary>
    public static float time => (float)W.clock.time;
    public static float unscaledTime => (float)W.clock.unscaledTime;
    /// <summary>Real seconds since the world started (advances with the backend clock, also mid-frame).</summary>
    public static float realtimeSinceStartup => (float)W.clock.RealtimeSinceStartup;
    public static float maximumDeltaTime { get => W.clock.maximumDeltaTime; set => W.clock.maximumDeltaTime = value; }
}

/// <summary>The numbers behind <see cref="Time"/>, owned by one world.</summary>
public sealed class FrameClock
{
    public float deltaTime;
    public float unscaledDeltaTime;
    public float timeScale = 1f;
    public int frameCount;
    public double time;
    public double unscaledTime;
    public float maximumDeltaTime = 1f / 3f;

    /// <summary>Source of real time in seconds; the headless host sets a manual one.</summary>
    public Func<double> realtimeSource = static () => 0;
    private double realtimeStart = double.NaN;

    public double RealtimeSinceStartup
    {
        get
        {
            var now = realtimeSource();
            if (double.IsNaN(realtimeStart)) realtimeStart = now;
            return now - realtimeStart;
        }
    }

    internal void Advance(float realDt)
    {
        if (realDt < 0 || float.IsNaN(realDt)) realDt = 0;
        unscaledDeltaTime = Math.Min(realDt, maximumDeltaTime);
        deltaTime = unscaledDeltaTime * timeScale;
        time += deltaTime;
        unscaledTime += unscaledDeltaTime;
        frameCount++;
    }
}

/// <summary>Size of the drawable surface in pixels (origin at the bottom left).</summary>
public static class Screen
{
    public static int width => World.Current?.screenWidth ?? 1080;
    public static int height => World.Current?.screenHeight ?? 1920;
    public static float dpi => World.Current?.screenDpi ?? 96f;
    public static bool fullScreen { get => World.Current?.fullScreen ?? false; set { if (World.Current != null) World.Current.fullScreen = value; } }
}
