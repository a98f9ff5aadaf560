namespace Pesk.Engine;

/// <summary>The graphics a canvas draws together, in drawing order, and how the canvas sorts.</summary>
internal sealed class UiBatch
{
    public UiBatch(Canvas canvas, int index)
    {
        Canvas = canvas;
        Index = index;
        var root = canvas.RootCanvas;
        Camera = root.RenderMode == CanvasRenderMode.ScreenSpaceCamera && root.WorldCamera is { IsAlive: true } cam ? cam : null;
        LayerValue = SortingLayer.GetLayerValueFromName(canvas.SortingLayerName);
        Order = canvas.SortingOrder;
        Raycast = root.SceneObject.GetComponent<GraphicRaycaster>() is not { Enabled: false };
    }

    public Canvas Canvas { get; }

    public int Index { get; }

    /// <summary>The camera of a camera canvas; none for overlay canvases.</summary>
    public Camera? Camera { get; }

    public int LayerValue { get; }

    public int Order { get; }

    public bool Raycast { get; }

    public List<UiItem> Items { get; } = new();
}
