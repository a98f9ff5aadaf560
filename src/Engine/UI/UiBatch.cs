using Pesk.Engine.Rendering;

namespace Pesk.Engine.UI;

/// <summary>The graphics a canvas draws together, in drawing order, and how the canvas sorts.</summary>
internal sealed class UiBatch
{
    public UiBatch(Canvas canvas, int index) => Reset(canvas, index);

    public Canvas Canvas { get; private set; } = null!;

    public int Index { get; private set; }

    /// <summary>The camera of a camera canvas; none for overlay canvases.</summary>
    public Camera? Camera { get; private set; }

    public int LayerValue { get; private set; }

    public int Order { get; private set; }

    public bool Raycast { get; private set; }

    public List<UiItem> Items { get; } = new();

    /// <summary>Makes this the empty batch of <paramref name="canvas"/>, keeping the item buffer.</summary>
    public void Reset(Canvas canvas, int index)
    {
        Canvas = canvas;
        Index = index;
        var root = canvas.RootCanvas;
        Camera = root.RenderMode == CanvasRenderMode.ScreenSpaceCamera && root.WorldCamera is { IsAlive: true } cam ? cam : null;
        LayerValue = SortingLayer.GetLayerValueFromName(canvas.SortingLayerName);
        Order = canvas.SortingOrder;
        Raycast = root.SceneObject.GetComponent<GraphicRaycaster>() is not { Enabled: false };
        Items.Clear();
    }
}
