// Engine/Backend/Null: the null backend that tests, benchmarks and --headless run on: no
// drawing, no sound, fixed-advance text, a manual clock. Uses the backend interfaces and the
// engine's Core, Input, Rendering, UI, Audio and Assets.

using System.Diagnostics;
using Pesk.Engine.Audio;
using Pesk.Engine.Core;
using Pesk.Engine.Input;
using Pesk.Engine.Rendering;
using Pesk.Engine.UI;

namespace Pesk.Engine.Backend.Null;

/// <summary>
/// The null backend, for tests, servers and headless play: no drawing, no sound, no readback,
/// text measured by <see cref="FixedAdvanceTextMeasurer"/>, input fed by the caller into the
/// runtime's input, and a manual clock. In a frame loop the clock follows real time, frame by
/// frame; the loop keeps to the runtime's target frame rate unless <see cref="Fast"/>.
/// </summary>
public sealed class HeadlessBackend : IBackend, IInputSource, IRenderTextureReader, IFrameClock
{
    private readonly Stopwatch _loop = new();
    private double _now;
    private double _frameStart;

    public HeadlessBackend(int width = 1280, int height = 720)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public double Now => Volatile.Read(ref _now);

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public bool CloseRequested { get; set; }

    /// <summary>When set, the frame loop runs frames back to back instead of waiting for the next one.</summary>
    public bool Fast { get; init; }

    public int FramesRendered { get; private set; }

    /// <summary>
    /// When set, each frame builds the draw list a window would draw into <see cref="LastDrawList"/>;
    /// the same list is rebuilt every frame, so copy what must outlive the frame.
    /// </summary>
    public bool CaptureDrawList { get; set; }

    public DrawList? LastDrawList { get; private set; }

    public IInputSource Input => this;

    public ITextMeasurer TextMeasurer => FixedAdvanceTextMeasurer.Instance;

    public IRenderTextureReader RenderTextureReader => this;

    public IAudioDevice Audio { get; } = new NullAudioDevice();

    public IFrameClock Clock => this;

    /// <summary>Moves the clock forward.</summary>
    public void Advance(double seconds) => Volatile.Write(ref _now, _now + seconds);

    public void Poll(InputState input)
    {
    }

    public void Render(Runtime runtime)
    {
        FramesRendered++;
        if (CaptureDrawList)
            LastDrawList = DrawListBuilder.Build(runtime, LastDrawList ?? new DrawList(runtime.ScreenWidth, runtime.ScreenHeight));
    }

    public bool SaveScreenshot(string path) => false;

    public bool TryReadPixels(RenderTexture texture, out byte[] rgba)
    {
        rgba = [];
        return false;
    }

    public double BeginFrame()
    {
        if (!_loop.IsRunning)
        {
            _loop.Start();
            return 0;
        }
        var start = _loop.Elapsed.TotalSeconds;
        var delta = start - _frameStart;
        _frameStart = start;
        Advance(delta);
        return delta;
    }

    public void EndFrame(int targetFrameRate)
    {
        if (Fast || targetFrameRate <= 0)
            return;
        var wait = 1.0 / targetFrameRate - (_loop.Elapsed.TotalSeconds - _frameStart);
        if (wait > 0)
            Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
}
