// Engine.Raylib: the desktop backend over Raylib-cs: window, input, the draw list's renderer,
// fonts and glyph atlases, textures, sound device, display check. Uses the engine (Backend, Core,
// Input, Rendering, UI, Assets, Audio, Mathematics, Logging) and Raylib-cs; nothing of Lua or the
// host. Only src/Desktop references it.

using System.Diagnostics;
using System.Numerics;
using Pesk.Engine.Audio;
using Pesk.Engine.Backend;
using Pesk.Engine.Core;
using Pesk.Engine.Input;
using Pesk.Engine.Logging;
using Pesk.Engine.Raylib.X11;
using Pesk.Engine.Rendering;
using Pesk.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pesk.Engine.Raylib;

/// <summary>
/// The desktop backend: a raylib window, its clock, input fed into the engine's input (the
/// pointer with the origin at the bottom left; on X11 every press and release from the X
/// server's events, see <see cref="X11InputEvents"/>), and each frame drawn from the engine's draw
/// list. It measures text with the faces it draws with, reads back render textures and plays
/// sound through <see cref="RaylibAudioDevice"/>. A frame drawn is handed to the GL at once and
/// shown when the frame loop ends the frame (<see cref="IFrameClock.EndFrame"/>), which then waits
/// for the target frame rate and polls input; when the loop is behind, or runs as fast as it can,
/// the frame is shown after the next frame's update instead, which runs while the GL still draws.
/// Create it with <see cref="TryCreate"/>, which checks for a display first.
/// </summary>
public sealed class RaylibBackend : IBackend, IInputSource, IRenderTextureReader, IFrameClock, IDisposable
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly TextureCache _textures = new();
    private readonly FontLibrary _fonts;
    private readonly DrawListRenderer _renderer;
    private readonly X11InputEvents? _events;
    private RaylibAudioDevice? _audio;
    private DrawList? _last;
    private double _frameStart = -1;
    private bool _framePending;
    private bool _polled;
    private bool _focused = true;
    private bool _everFocused;
    private bool _minimized;
    private bool _cursorShown = true;
    private bool _disposed;

    private RaylibBackend(RaylibWindowOptions options)
    {
        _fonts = new FontLibrary(options.RegularFaces, options.BoldFaces);
        RL.SetTraceLogLevel(options.QuietRaylibLog ? TraceLogLevel.Warning : TraceLogLevel.Info);
        var flags = (ConfigFlags)0;
        if (options.Resizable)
            flags |= ConfigFlags.ResizableWindow;
        if (options.Antialias)
            flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("the window could not be created");
        // Escape is the back key of the game, not a way out of the window.
        RL.SetExitKey(KeyboardKey.Null);
        // Flips and mirrored sprites reverse the winding of their quads, and mesh triangles come in
        // either winding (a mirrored skeleton turns them over). Raylib turns culling on in InitWindow
        // and nowhere we call, so once is enough.
        Rlgl.DisableBackfaceCulling();
        _renderer = new DrawListRenderer(_textures, _fonts);
        Title = options.Title;
        _events = X11InputEvents.TryOpen(out var why);
        EngineLog.Info(_events is not null
            ? $"Input: every press and release from the X server's events of window 0x{_events.Window:x}"
            : "Input: read from raylib once a frame (" + why + "); a press and release within one frame is lost");
    }

    /// <summary>True when presses and releases come one by one from the window system, not from raylib's per-frame state.</summary>
    public bool ReadsInputEvents => _events is not null;

    /// <summary>Opens the window; false with a message (naming --headless and xvfb-run) when there is no display or the window fails.</summary>
    public static bool TryCreate(RaylibWindowOptions options, out RaylibBackend? backend, out string error)
    {
        backend = null;
        if (!DisplayCheck.TryCheck(out error))
            return false;
        try
        {
            backend = new RaylibBackend(options);
            return true;
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            error = $"Pesk cannot open a window: {ex.Message}. Run with --headless to play without a window, or under a virtual display: xvfb-run -a <command>.";
            return false;
        }
    }

    /// <summary>Opens the window or throws <see cref="InvalidOperationException"/> with the message of <see cref="TryCreate"/>.</summary>
    public static RaylibBackend Create(RaylibWindowOptions options) =>
        TryCreate(options, out var backend, out var error) ? backend! : throw new InvalidOperationException(error);

    public string Title { get; private set; }

    public double Now => _clock.Elapsed.TotalSeconds;

    public int ScreenWidth => _disposed ? 0 : RL.GetScreenWidth();

    public int ScreenHeight => _disposed ? 0 : RL.GetScreenHeight();

    public bool CloseRequested => _disposed || RL.WindowShouldClose();

    /// <summary>The font chains and text measures this backend draws with.</summary>
    public FontLibrary Fonts => _fonts;

    /// <summary>The sound device, opened on first use and closed with the window; check <see cref="RaylibAudioDevice.IsAvailable"/>.</summary>
    public RaylibAudioDevice Audio
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _audio ??= new RaylibAudioDevice();
        }
    }

    IInputSource IBackend.Input => this;

    ITextMeasurer IBackend.TextMeasurer => _fonts;

    IRenderTextureReader IBackend.RenderTextureReader => this;

    IAudioDevice IBackend.Audio => Audio;

    IFrameClock IBackend.Clock => this;

    /// <summary>The draw list of the last frame; the same list is rebuilt every frame.</summary>
    public DrawList? LastDrawList => _last;

    public void SetTitle(string title)
    {
        Title = title;
        RL.SetWindowTitle(title);
    }

    /// <summary>Adds a shader that materials name by <paramref name="name"/> (GLSL 330; none for raylib's vertex shader).</summary>
    public bool RegisterShader(string name, string? vertexCode, string fragmentCode) => _renderer.RegisterShader(name, vertexCode, fragmentCode);

    void IInputSource.Poll(InputState input)
    {
        if (_disposed)
            return;
        if (_events is not null)
        {
            // Buttons, wheel and pointer from the events; typed text stays raylib's.
            _events.Drain(input, RL.GetScreenHeight());
            TypedText(input);
            return;
        }
        var mouse = RL.GetMousePosition();
        input.MovePointer(new Vector2(mouse.X, RL.GetScreenHeight() - mouse.Y));
        for (var b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            if (RL.IsMouseButtonPressed(button))
                input.PressPointer(b);
            if (RL.IsMouseButtonReleased(button))
                input.ReleasePointer(b);
        }
        foreach (var (key, rk) in KeyMap.Keys)
        {
            if (RL.IsKeyPressed(rk))
                input.PressKey(key);
            if (RL.IsKeyReleased(rk))
                input.ReleaseKey(key);
        }
        var wheel = RL.GetMouseWheelMove();
        if (wheel != 0)
            input.Scroll(wheel);
        TypedText(input);
    }

    private static void TypedText(InputState input)
    {
        Span<char> buffer = stackalloc char[2];
        for (var cp = RL.GetCharPressed(); cp > 0; cp = RL.GetCharPressed())
        {
            if (System.Text.Rune.TryCreate(cp, out var rune))
            {
                var n = rune.EncodeToUtf16(buffer);
                input.TypeText(new string(buffer[..n]));
            }
        }
    }

    public void Render(Runtime runtime)
    {
        if (_disposed)
            return;
        ApplyCursor(runtime.CursorVisible);
        TrackWindowState(runtime);
        // One list, rebuilt in place each frame, while the GL may still draw the last one.
        var list = DrawListBuilder.Build(runtime, _last ?? new DrawList(runtime.ScreenWidth, runtime.ScreenHeight));
        _last = list;
        Present();
        // A caller that ticks the runtime without the frame clock has its input polled here.
        if (!_polled)
            RL.PollInputEvents();
        _polled = false;
        _renderer.Prepare(list);
        RL.BeginDrawing();
        _renderer.Draw(list, RL.GetScreenWidth(), RL.GetScreenHeight());
        Rlgl.DrawRenderBatchActive();
        // The GL starts drawing now rather than when the frame is shown.
        GlFlush.Call();
        _framePending = true;
        _textures.Sweep();
    }

    /// <summary>Shows the frame drawn last, if it has not been shown yet; returns when it is on the screen.</summary>
    public void Present()
    {
        if (!_framePending || _disposed)
            return;
        _framePending = false;
        RL.SwapScreenBuffer();
    }

    /// <summary>Writes the last frame as a PNG (its folder is created); false when nothing was drawn yet or the file cannot be written.</summary>
    public bool SaveScreenshot(string path)
    {
        if (_disposed || _last is null)
            return false;
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        // The last frame was swapped out, or is about to be: draw it again and read it before the swap.
        Present();
        _renderer.Prepare(_last);
        RL.BeginDrawing();
        _renderer.Draw(_last, RL.GetScreenWidth(), RL.GetScreenHeight());
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        RL.SwapScreenBuffer();
        try
        {
            return RL.ExportImage(image, full) && File.Exists(full);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public unsafe bool TryReadPixels(RenderTexture texture, out byte[] rgba)
    {
        rgba = [];
        if (_disposed || !texture.IsCreated || _textures.Target(texture) is not { } target)
            return false;
        var image = RL.LoadImageFromTexture(target.Texture);
        try
        {
            if (image.Data == null)
                return false;
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // GL keeps the first row at the bottom: turn it so rows run from the top.
            RL.ImageFlipVertical(ref image);
            rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return true;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    double IFrameClock.BeginFrame()
    {
        var start = Now;
        var delta = _frameStart < 0 ? 0 : start - _frameStart;
        _frameStart = start;
        return delta;
    }

    /// <summary>
    /// Shows the frame and waits until the next is due, then polls input. A frame that is late
    /// already, or any frame when the loop runs as fast as it can, waits to be shown until the next
    /// frame's drawing, so that the next update runs while the GL draws this one.
    /// </summary>
    void IFrameClock.EndFrame(int targetFrameRate)
    {
        if (_disposed)
            return;
        if (targetFrameRate > 0)
        {
            var period = 1.0 / targetFrameRate;
            if (Now - _frameStart < period)
            {
                Present();
                var wait = period - (Now - _frameStart);
                if (wait > 0)
                    RL.WaitTime(wait);
            }
        }
        RL.PollInputEvents();
        _polled = true;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _events?.Dispose();
        _audio?.Dispose();
        _renderer.Dispose();
        _textures.Dispose();
        RL.CloseWindow();
    }

    private void ApplyCursor(bool visible)
    {
        if (visible == _cursorShown)
            return;
        _cursorShown = visible;
        if (visible)
            RL.ShowCursor();
        else
            RL.HideCursor();
    }

    private void TrackWindowState(Runtime runtime)
    {
        var focused = RL.IsWindowFocused();
        _everFocused |= focused;
        // Without a window manager (virtual displays) a window is never focused; say nothing then.
        if (_everFocused && focused != _focused)
        {
            _focused = focused;
            runtime.SetFocus(focused);
        }
        var minimized = RL.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            runtime.SetPaused(minimized);
        }
    }
}
