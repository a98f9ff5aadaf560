using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Engine.Input;
using Pesk.Engine.Mathematics;
using Pesk.Engine.UI;

namespace Pesk.Host.Diagnostics;

/// <summary>
/// The full-window screen shown when the scripts cannot start or go on: what went wrong with its
/// file and line, the traceback, and where the log is. It covers the game and every overlay.
/// With a handler on <see cref="ReloadRequested"/> (development mode) it offers F5 to reload.
/// </summary>
public sealed class ErrorScreen : Behaviour
{
    public const string ObjectName = "ErrorScreen";

    /// <summary>Above the game and the developer overlays.</summary>
    public const int SortingOrder = 32100;

    public const KeyCode ReloadKey = KeyCode.F5;

    private static ErrorScreen? s_shown;

    private string _title = "";
    private string _error = "";

    /// <summary>Asked for with <see cref="ReloadKey"/>; the screen offers the key only while this has a handler.</summary>
    public static event Action? ReloadRequested;

    /// <summary>The screen on show, or none.</summary>
    public static ErrorScreen? Current => s_shown is { IsAlive: true } s ? s : null;

    /// <summary>Shows the screen with <paramref name="title"/> and <paramref name="error"/> (a message with its traceback), replacing one on show.</summary>
    public static ErrorScreen Show(Runtime runtime, string title, string error)
    {
        Hide();
        // The error is on the screen; the assert overlay need not repeat it behind.
        AssertDialog.Clear();
        var obj = runtime.CreateObject(ObjectName, new RectTransform(), null);
        runtime.DontDestroyOnLoad(obj);
        var screen = obj.AddComponent<ErrorScreen>();
        screen._title = title;
        screen._error = error;
        screen.Build();
        s_shown = screen;
        return screen;
    }

    /// <summary>Takes the screen away.</summary>
    public static void Hide()
    {
        if (s_shown is { IsAlive: true } shown)
            shown.Runtime.DestroyImmediate(shown.SceneObject);
        s_shown = null;
    }

    private void Build()
    {
        var canvas = SceneObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = SortingOrder;
        // Clicks stop here: the game below must not be played blind.
        SceneObject.AddComponent<GraphicRaycaster>();
        var panel = Stretch("Panel", (RectTransform)Transform, 0, 0, 0, 0);
        panel.SceneObject.AddComponent<Image>().Color = new Color(0.09f, 0.05f, 0.07f, 1f);

        var (headline, trace) = Split(_error);
        Label(Stretch("Title", panel, 40, 24, 40, -1, 48), _title, 34, new Color(1f, 0.42f, 0.38f, 1f));
        Label(Stretch("Message", panel, 40, 80, 40, -1, 110), headline, 24, new Color(1f, 0.93f, 0.7f, 1f));
        Label(Stretch("Traceback", panel, 40, 196, 40, 110), trace, 17, new Color(0.8f, 0.8f, 0.84f, 1f));
        var footer = "Log: " + (string.IsNullOrEmpty(LogToFile.LogFilePath) ? "(not written)" : LogToFile.LogFilePath);
        if (ReloadRequested is not null)
            footer += "\nF5 reloads; so does saving a file of the game.";
        Label(Stretch("Footer", panel, 40, -1, 40, 24, 70), footer, 19, new Color(0.62f, 0.8f, 1f, 1f));
    }

    protected override void Update()
    {
        if (ReloadRequested is { } reload && Runtime.Input.GetKeyDown(ReloadKey))
            reload();
    }

    protected override void OnDestroy()
    {
        if (s_shown == this)
            s_shown = null;
    }

    /// <summary>The message with its file and line, and the rest: the traceback, or the lines after the first when there is none.</summary>
    public static (string Headline, string Trace) Split(string error)
    {
        var text = error.Replace("\r\n", "\n").Trim();
        var traceAt = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        if (traceAt >= 0)
            return (text[..traceAt].Trim(), text[(traceAt + 1)..].Replace("\t", "    "));
        var newline = text.IndexOf('\n');
        return newline < 0 ? (text, "") : (text[..newline], text[(newline + 1)..].Replace("\t", "    "));
    }

    /// <summary>
    /// A rectangle inset from the parent's edges by left, top, right and bottom pixels; a
    /// negative top or bottom leaves that edge free and gives the rectangle <paramref name="height"/>.
    /// </summary>
    private static RectTransform Stretch(string name, RectTransform parent, float left, float top, float right, float bottom, float height = 0)
    {
        var t = new RectTransform();
        parent.SceneObject.Runtime.CreateObject(name, t, parent);
        var y0 = bottom < 0 ? 1f : 0f;
        var y1 = top < 0 ? 0f : 1f;
        t.AnchorMin = new Vector2(0, y0);
        t.AnchorMax = new Vector2(1, y1);
        t.Pivot = new Vector2(0.5f, top < 0 ? 0f : 1f);
        var bottomEdge = bottom < 0 ? -top - height : bottom;
        var topEdge = top < 0 ? bottom + height : -top;
        t.OffsetMin = new Vector2(left, bottomEdge);
        t.OffsetMax = new Vector2(-right, topEdge);
        return t;
    }

    /// <summary>The overlay's label, but the text shown as it is (an error may hold tags) and cut at the box's bottom.</summary>
    private static void Label(RectTransform box, string value, int size, Color color)
    {
        var text = DebugOverlay.Label(box, value, size, color, TextAnchor.UpperLeft);
        text.SupportRichText = false;
        text.VerticalOverflow = VerticalWrapMode.Truncate;
    }
}
