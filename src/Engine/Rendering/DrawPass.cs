using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Rendering;

/// <summary>Commands drawn into one target (the screen or a render texture) within a viewport, after an optional clear.</summary>
public sealed class DrawPass
{
    public DrawPass(RenderTexture? target, Rect viewport, Camera? camera)
    {
        Target = target;
        Viewport = viewport;
        Camera = camera;
    }

    /// <summary>None for the screen.</summary>
    public RenderTexture? Target { get; private set; }

    /// <summary>The part of the target drawn to, in pixels, origin bottom left.</summary>
    public Rect Viewport { get; private set; }

    /// <summary>The camera of the pass; none for the pass of overlay canvases.</summary>
    public Camera? Camera { get; private set; }

    public bool ClearColor { get; set; }

    public Color Background { get; set; } = Color.Black;

    public List<DrawCommand> Commands { get; } = new();

    /// <summary>Empties the pass for another frame, keeping the command buffer.</summary>
    internal void Reset(RenderTexture? target, Rect viewport, Camera? camera)
    {
        Target = target;
        Viewport = viewport;
        Camera = camera;
        ClearColor = false;
        Background = Color.Black;
        Commands.Clear();
    }

    public override string ToString() => $"{(Camera is null ? "overlay" : Camera.Name)} -> {(Target is null ? "screen" : Target.Name)} ({Commands.Count} commands)";
}
