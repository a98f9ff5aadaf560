using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Rendering;
using Pesk.Engine.UI;
using Pesk.Testing.UI;

namespace Pesk.Engine.Tests.UI;

/// <summary>A headless runtime with an overlay canvas the size of the screen.</summary>
internal sealed class UiScene
{
    public UiScene(int width = 800, int height = 600)
    {
        Backend = new HeadlessBackend(width, height);
        Runtime = new Runtime(Backend);
        Root = new RectTransform();
        Runtime.CreateObject("Canvas", Root, null);
        Canvas = Root.SceneObject.AddComponent<Canvas>();
    }

    public HeadlessBackend Backend { get; }

    public Runtime Runtime { get; }

    public RectTransform Root { get; }

    public Canvas Canvas { get; }

    /// <summary>A rectangle anchored at the lower left of <paramref name="parent"/>, lower-left corner at (x, y).</summary>
    public RectTransform Box(string name, float x, float y, float w, float h, Transform? parent = null) =>
        UiBuilder.Box(Runtime, name, x, y, w, h, parent ?? Root);

    public RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size) =>
        UiBuilder.Rect(Runtime, name, parent, anchorMin, anchorMax, pivot, position, size);

    public EventSystem AddEventSystem() => Runtime.CreateObject("EventSystem").AddComponent<EventSystem>();

    public void Tick() => Runtime.Tick(1 / 60.0);

    public void MoveTo(Vector2 p)
    {
        Runtime.Input.MovePointer(p);
        Tick();
    }

    /// <summary>Press and release fed together, as a quick click arrives: down in one frame, up in the next.</summary>
    public void Click(Vector2 p)
    {
        Runtime.Input.MovePointer(p);
        Runtime.Input.PressPointer();
        Runtime.Input.ReleasePointer();
        Tick();
        Tick();
    }

    public void Press(Vector2 p)
    {
        Runtime.Input.MovePointer(p);
        Runtime.Input.PressPointer();
        Tick();
    }

    public void Release(Vector2 p)
    {
        Runtime.Input.MovePointer(p);
        Runtime.Input.ReleasePointer();
        Tick();
    }

    public DrawList Draw() => DrawListBuilder.Build(Runtime);

    public static Texture2D Texture(int w, int h, string name = "tex") => Texture2D.FromPixels(name, w, h, new byte[w * h * 4]);
}
