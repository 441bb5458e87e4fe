namespace Varnhold.Platform;

/// <summary>
/// Game and real clocks. Frame time is clamped, then scaled by <see cref="TimeScale"/>;
/// fixed steps of <see cref="FixedDeltaTime"/> game seconds follow game time, so none run at scale 0.
/// </summary>
public sealed class GameTime
{
    float _timeScale = 1f;

    /// <summary>Game-wide time scale; 0 freezes game time, fixed steps, delayed calls and waits.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Scaled time of this frame; inside a fixed step it is the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Frame time is clamped to this before scaling, so a stall never makes a huge step.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Game clock in seconds (scaled).</summary>
    public float Time => (float)TimeAsDouble;
    public double TimeAsDouble { get; private set; }
    public float FixedTime => (float)FixedTimeAsDouble;
    public double FixedTimeAsDouble { get; private set; }
    /// <summary>Real clock since the engine started, unscaled and unclamped.</summary>
    public float RealTime => (float)RealTimeAsDouble;
    public double RealTimeAsDouble { get; private set; }
    public float UnscaledTime => (float)UnscaledTimeAsDouble;
    public double UnscaledTimeAsDouble { get; private set; }

    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    double _fixedAccumulator;

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        FrameCount++;
        RealTimeAsDouble += realDelta;
        UnscaledDeltaTime = MathF.Min(realDelta, MaximumDeltaTime);
        UnscaledTimeAsDouble += UnscaledDeltaTime;
        FrameDeltaTime = UnscaledDeltaTime * _timeScale;
        TimeAsDouble += FrameDeltaTime;
        _fixedAccumulator += FrameDeltaTime;
    }

    /// <summary>True while another fixed step is due in this frame; advances the fixed clock.</summary>
    internal bool NextFixedStep()
    {
        // A small tolerance keeps 0.02-second frames from drifting into skipped steps.
        if (_fixedAccumulator + 1e-7 < FixedDeltaTime) return false;
        _fixedAccumulator -= FixedDeltaTime;
        FixedTimeAsDouble += FixedDeltaTime;
        return true;
    }
}
