namespace Pesk.Engine.Backend;

/// <summary>
/// The clock of a backend and the pacing of the frame loop. The loop calls
/// <see cref="BeginFrame"/>, runs the frame with the seconds it returns, then calls
/// <see cref="EndFrame"/>.
/// </summary>
public interface IFrameClock
{
    /// <summary>Seconds since the backend started; the runtime's real-time clock.</summary>
    double Now { get; }

    /// <summary>The real seconds since the last frame began (0 for the first); a manual clock moves by as much.</summary>
    double BeginFrame();

    /// <summary>Waits until the next frame is due at <paramref name="targetFrameRate"/> (0 or less: as fast as it can), unless drawing waits already.</summary>
    void EndFrame(int targetFrameRate);
}
