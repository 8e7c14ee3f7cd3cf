namespace Curbside.Runtime;

/// <summary>The clocks. Game logic reads these, never the wall clock.</summary>
public sealed class GameTime
{
    public const float MaxFrameTime = 0.1f;
    public const float FixedDeltaTime = 0.02f;

    private float _timeScale = 1f;

    /// <summary>Scaled frame time: real frame time capped at 0.1 s, times the time scale.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled game time since start.</summary>
    public float TimeSinceStart { get; private set; }
    public double ScaledTime { get; private set; }
    public double RealTime { get; private set; }
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    internal void BeginFrame(float realFrameTime)
    {
        var dt = realFrameTime;
        if (float.IsNaN(dt) || dt < 0) dt = 0;
        if (dt > MaxFrameTime) dt = MaxFrameTime;
        UnscaledDeltaTime = dt;
        DeltaTime = dt * _timeScale;
        ScaledTime += DeltaTime;
        TimeSinceStart = (float)ScaledTime;
        RealTime += dt;
        FrameCount++;
    }
}
