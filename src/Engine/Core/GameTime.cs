namespace Pesk.Engine.Core;

/// <summary>Frame time: scaled game time, unscaled real time, time since the scene loaded, frame count.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of the last frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the last frame, clamped to <see cref="MaximumDeltaTime"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since start, advanced once per frame.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since start, read from the runtime's clock.</summary>
    public double RealtimeSinceStartup => Clock();

    /// <summary>Scaled seconds since the current scene was loaded.</summary>
    public double TimeSinceLevelLoad { get; private set; }

    public int FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    /// <summary>The longest frame step that game time takes in one frame.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal Func<double> Clock { get; set; } = () => 0;

    internal void Advance(double realDelta)
    {
        var unscaled = (float)Math.Clamp(realDelta, 0, MaximumDeltaTime);
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * _timeScale;
        UnscaledTime += unscaled;
        Time += DeltaTime;
        TimeSinceLevelLoad += DeltaTime;
        FrameCount++;
    }

    internal void SceneLoaded() => TimeSinceLevelLoad = 0;
}
