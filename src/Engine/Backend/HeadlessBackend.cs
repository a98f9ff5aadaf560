using Pesk.Engine.Core;
using Pesk.Engine.Input;
using Pesk.Engine.Rendering;

namespace Pesk.Engine.Backend;

/// <summary>
/// The backend for tests and servers: a manual clock, input fed by the caller, no drawing.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    private double _now;

    public HeadlessBackend(int width = 1280, int height = 720)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public double Now => Volatile.Read(ref _now);

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public bool CloseRequested { get; set; }

    public int FramesRendered { get; private set; }

    /// <summary>
    /// When set, each frame builds the draw list a window would draw into <see cref="LastDrawList"/>;
    /// the same list is rebuilt every frame, so copy what must outlive the frame.
    /// </summary>
    public bool CaptureDrawList { get; set; }

    public DrawList? LastDrawList { get; private set; }

    /// <summary>Moves the clock forward.</summary>
    public void Advance(double seconds) => Volatile.Write(ref _now, _now + seconds);

    public void PollInput(InputState input)
    {
    }

    public void Render(Runtime runtime)
    {
        FramesRendered++;
        if (CaptureDrawList)
            LastDrawList = DrawListBuilder.Build(runtime, LastDrawList ?? new DrawList(runtime.ScreenWidth, runtime.ScreenHeight));
    }

    public bool SaveScreenshot(string path) => false;
}
