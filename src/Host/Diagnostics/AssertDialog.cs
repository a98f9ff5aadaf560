using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Mathematics;
using Pesk.Engine.UI;

namespace Pesk.Host.Diagnostics;

/// <summary>
/// The developer's assert window: pending texts shown one after another, each acknowledged with
/// "OK". The title bar drags the window (it stays on the screen); a long text scrolls with the
/// wheel or by dragging it. Texts may come from any thread; the window lives on the object
/// "AssetDialog", made on the main thread by the first text and kept across scene changes.
/// </summary>
public sealed class AssertDialog : Behaviour
{
    public const string ObjectName = "AssetDialog";
    public const string Title = "Assert";
    public const string OkText = "OK";

    private static readonly object s_lock = new();
    private static readonly List<string> s_texts = new();
    private static int s_txtIdx;
    private static bool s_show;
    private static AssertDialog? s_instance;

    public int m_wndWidth;
    public int m_wndHeight;
    public Rect m_windowRect;
    public bool isRectInit;

    /// <summary>How far the text is scrolled, in pixels down from its top.</summary>
    public Vector2 scrollPosition;

    /// <summary>Pixels the text moves for one step of the wheel.</summary>
    public const float WheelStep = 40;

    /// <summary>Window background, none unless set.</summary>
    public Texture2D? textbg;

    private RectTransform? _window;
    private RectTransform? _view;
    private Text? _content;
    private ScrollRect? _scroll;
    private Button? _ok;

    public static bool m_show
    {
        get { lock (s_lock) return s_show; }
    }

    /// <summary>The index of the text being shown.</summary>
    public static int m_txtIdx
    {
        get { lock (s_lock) return s_txtIdx; }
    }

    /// <summary>A copy of the pending texts, oldest first.</summary>
    public static IReadOnlyList<string> m_txtArray
    {
        get { lock (s_lock) return s_texts.ToArray(); }
    }

    /// <summary>The dialog component, once made.</summary>
    public static AssertDialog? _instance => s_instance is { IsAlive: true } d ? d : null;

    /// <summary>The text on show, or none while the dialog is hidden.</summary>
    public static string? CurrentText
    {
        get
        {
            lock (s_lock)
                return s_show && s_txtIdx < s_texts.Count ? s_texts[s_txtIdx] : null;
        }
    }

    /// <summary>The window on screen: shown, in landscape, with a text.</summary>
    public bool IsWindowShown => _window is { } w && w.SceneObject.ActiveSelf;

    /// <summary>The "OK" button of the window; none before its first frame.</summary>
    public Button? OkButton => _ok;

    /// <summary>The window rectangle in screen pixels from the top left.</summary>
    public Rect WindowRect => m_windowRect;

    /// <summary>The title bar, which drags the window; none before its first frame.</summary>
    public RectTransform? TitleBar { get; private set; }

    /// <summary>The scrolling area of the text; none before its first frame.</summary>
    public RectTransform? TextView => _view;

    /// <summary>The height of the text laid out in full, at least the view's.</summary>
    public float TextHeight => _content?.Transform is RectTransform t ? t.SizeDelta.Y : 0;

    /// <summary>Queues <paramref name="text"/> unless it is already pending.</summary>
    public static void AssertMessageBox(string text)
    {
        text ??= "";
        lock (s_lock)
        {
            if (s_texts.Contains(text))
                return;
            s_texts.Add(text);
            s_show = true;
        }
        if (Runtime.CurrentOrNull is not { } rt)
            return;
        if (rt.IsMainThread)
            EnsureInstance(rt);
        else
            rt.Post(() => EnsureInstance(rt));
    }

    /// <summary>Acknowledges the text on show; after the last one the list empties and the dialog hides.</summary>
    public static void Acknowledge()
    {
        lock (s_lock)
        {
            s_txtIdx++;
            if (s_txtIdx >= s_texts.Count)
                ClearLocked();
        }
        s_instance?.ResetScroll();
    }

    /// <summary>Drops every pending text (tests, restarts).</summary>
    public static void Clear()
    {
        lock (s_lock)
            ClearLocked();
    }

    private static void ClearLocked()
    {
        s_texts.Clear();
        s_show = false;
        s_txtIdx = 0;
    }

    private static void EnsureInstance(Runtime rt)
    {
        if (_instance is not null && s_instance!.Runtime == rt)
            return;
        try
        {
            var obj = rt.CreateObject(ObjectName);
            rt.DontDestroyOnLoad(obj);
            s_instance = obj.AddComponent<AssertDialog>();
        }
        catch (Exception ex)
        {
            EngineLog.Error("AssertDialog: the dialog cannot be made: " + ex.Message);
        }
    }

    protected override void Start()
    {
        m_wndWidth = Runtime.ScreenWidth / 2;
        m_wndHeight = Runtime.ScreenHeight / 2;
        var canvas = DebugOverlay.Canvas(SceneObject, "AssertCanvas");
        _window = DebugOverlay.Box("Window", canvas, 0, 0, m_wndWidth, m_wndHeight);
        var bg = _window.SceneObject.AddComponent<Image>();
        bg.Color = textbg is null ? new Color(0.15f, 0.15f, 0.15f, 0.92f) : Color.White;
        if (textbg is not null)
            bg.Sprite = Sprite.Whole(textbg);
        TitleBar = DebugOverlay.Box("TitleBar", _window, 0, 0, m_wndWidth, 35);
        // Clear, so that it takes the pointer.
        TitleBar.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        TitleBar.SceneObject.AddComponent<TitleDrag>().Dialog = this;
        DebugOverlay.Label(DebugOverlay.Box("Title", TitleBar, 0, 0, m_wndWidth, 35), Title, 26, Color.White, TextAnchor.UpperCenter);
        _view = DebugOverlay.Box("Scroll", _window, 5, 35, m_wndWidth - 20, m_wndHeight - 90);
        _view.SceneObject.AddComponent<RectMask2D>();
        _view.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        _content = DebugOverlay.Label(DebugOverlay.Box("Content", _view, 0, 0, m_wndWidth - 20, m_wndHeight - 90), "", 26, Color.Red, TextAnchor.UpperLeft);
        _content.VerticalOverflow = VerticalWrapMode.Overflow;
        _scroll = _view.SceneObject.AddComponent<ScrollRect>();
        _scroll.Viewport = _view;
        _scroll.Content = (RectTransform)_content.Transform;
        _scroll.Horizontal = false;
        _scroll.MovementType = ScrollMovementType.Clamped;
        _scroll.Inertia = false;
        _scroll.ScrollSensitivity = WheelStep;
        _scroll.OnValueChanged.AddListener(_ => scrollPosition = new Vector2(0, _scroll.Content.AnchoredPosition.Y));
        var ok = DebugOverlay.Box("OK", _window, 0, m_wndHeight - 50, m_wndWidth, 50);
        ok.SceneObject.AddComponent<Image>().Color = new Color(0.35f, 0.35f, 0.35f, 1f);
        _ok = ok.SceneObject.AddComponent<Button>();
        _ok.OnClick.AddListener(Acknowledge);
        DebugOverlay.Label(DebugOverlay.Box("Label", ok, 0, 0, m_wndWidth, 50), OkText, 26, Color.White, TextAnchor.MiddleCenter);
        _window.SceneObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (_window is null)
            return;
        if (!isRectInit)
        {
            // Portrait screens wait until the screen turns.
            if (Runtime.ScreenWidth <= Runtime.ScreenHeight)
            {
                _window.SceneObject.SetActive(false);
                return;
            }
            m_windowRect = new Rect((Runtime.ScreenWidth - m_wndWidth) / 2f, (Runtime.ScreenHeight - m_wndHeight) / 2f, m_wndWidth, m_wndHeight);
            DebugOverlay.Place(_window, m_windowRect.X, m_windowRect.Y, m_wndWidth, m_wndHeight);
            isRectInit = true;
        }
        string? text;
        lock (s_lock)
        {
            if (s_show && s_txtIdx >= s_texts.Count)
                ClearLocked();
            text = s_show ? s_texts[s_txtIdx] : null;
        }
        _window.SceneObject.SetActive(text is not null);
        if (text is not null && _content is { } c && c.Value != text)
        {
            c.Value = text;
            ResetScroll();
        }
    }

    /// <summary>Back to the top of the text, the text area as tall as the whole text.</summary>
    private void ResetScroll()
    {
        if (_content?.Transform is not RectTransform t)
            return;
        var viewHeight = m_wndHeight - 90;
        DebugOverlay.Place(t, 0, 0, m_wndWidth - 20, viewHeight);
        DebugOverlay.Place(t, 0, 0, m_wndWidth - 20, Math.Max(viewHeight, MathF.Ceiling(_content.PreferredHeight)));
        _scroll?.StopMovement();
        scrollPosition = Vector2.Zero;
    }

    /// <summary>Moves the window by <paramref name="delta"/> screen pixels (y up), keeping it on the screen.</summary>
    private void MoveWindow(Vector2 delta)
    {
        if (_window is null || !isRectInit)
            return;
        var x = Math.Clamp(m_windowRect.X + delta.X, 0, Math.Max(0, Runtime.ScreenWidth - m_wndWidth));
        var y = Math.Clamp(m_windowRect.Y - delta.Y, 0, Math.Max(0, Runtime.ScreenHeight - m_wndHeight));
        m_windowRect = new Rect(x, y, m_wndWidth, m_wndHeight);
        DebugOverlay.Place(_window, x, y, m_wndWidth, m_wndHeight);
    }

    /// <summary>The title bar's drag, which moves the window.</summary>
    private sealed class TitleDrag : Behaviour, IBeginDragHandler, IDragHandler
    {
        public AssertDialog? Dialog;

        public void OnBeginDrag(PointerEventData eventData)
        {
        }

        public void OnDrag(PointerEventData eventData) => Dialog?.MoveWindow(eventData.Delta);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this)
            s_instance = null;
    }
}
