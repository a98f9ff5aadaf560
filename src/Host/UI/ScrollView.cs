using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Engine.Templates;
using Pesk.Engine.UI;
using Pesk.Host.Diagnostics;
using Pesk.Lua;

namespace Pesk.Host.UI;

/// <summary>
/// A recycling grid list: only the items that fit (plus a margin) exist; each is filled through
/// <see cref="SetElement"/>(transform, index) whenever it is placed at an index from 1 to <see cref="Total"/>.
/// Handles its own drags with glide and spring-back.
/// </summary>
public class ScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public LuaFunction? SetElement;
    public LuaFunction? OnStartDrag;
    public int Total;

    /// <summary>The item template; items are copies of it.</summary>
    public ObjectTemplate? template;
    public SceneObject? goContent;

    /// <summary>Insets: x = left, y = right, z = top, w = bottom.</summary>
    public Vector4 Offset;
    public Vector2 ElementSize;
    public Vector2 Spacing;

    /// <summary>1 vertical, 0 horizontal, anything else: no dragging.</summary>
    public int Direction;
    public float Smooth = 2.5f;
    public float Content_x;

    public Vector2 m_ShowBound;
    public Transform? m_tsContent;
    public RectTransform? m_rtContent;
    public int m_nColumn;
    public int m_nRow;
    public int m_ShowTotal;
    public Vector2 m_fMin;
    public Vector2 m_fMax;
    public Vector2 m_v2EndDetal;
    public bool m_bDraging;
    public CacahePool? m_Pool;
    public readonly List<(Transform ts, int index)> m_UseList = new();

    private bool _setUp;
    private bool _initialized;

    private float Left => Offset.X;
    private float Right => Offset.Y;
    private float Top => Offset.Z;
    private float Bottom => Offset.W;

    protected override void Start() => SetUp();

    /// <summary>Builds the content and the pool once; the view stays inert without a template.</summary>
    private bool SetUp()
    {
        if (_setUp)
            return m_Pool is not null;
        _setUp = true;
        if (template is null)
        {
            LOG.Error("SrollView 缺少模板");
            return false;
        }
        m_Pool = new CacahePool(Runtime, template, Transform);

        var content = goContent ?? Runtime.CreateObject("content", new RectTransform(), Transform);
        content.Name = "content";
        var ts = content.Transform;
        if (ts.Parent != Transform)
            ts.SetParent(Transform, false);
        ts.LocalRotation = Quaternion.Identity;
        ts.LocalScale = Vector3.One;
        ts.LocalPosition = Vector3.Zero;
        m_tsContent = ts;
        m_rtContent = ts as RectTransform;
        if (m_rtContent is not null)
        {
            m_rtContent.AnchorMin = m_rtContent.AnchorMax = new Vector2(0, 1);
            m_rtContent.Pivot = new Vector2(0, 1);
            m_rtContent.AnchoredPosition = Vector2.Zero;
        }
        else
        {
            LOG.Error("ScrollView content has no RectTransform");
        }

        if (GetComponent<Image>() is null)
            LOG.Error("缺少Image组件");
        return true;
    }

    public void Initialize()
    {
        if (!SetUp() || m_rtContent is null)
            return;
        Hide();
        var size = (Transform as RectTransform)?.Rect.Size ?? Vector2.Zero;
        m_ShowBound = new Vector2(size.X, size.Y);
        m_nColumn = Math.Max(1, (int)MathF.Floor((Spacing.X + m_ShowBound.X - Left - Right) / (Spacing.X + ElementSize.X)));
        m_nRow = Math.Max(1, (int)MathF.Ceiling((m_ShowBound.Y - Top - Bottom) / (ElementSize.Y + Spacing.Y)));
        m_ShowTotal = Direction != 0 ? (m_nRow + 1) * m_nColumn : m_nRow * (m_nColumn + 1);
        m_fMin = Vector2.Zero;
        _initialized = true;
        UpdateRow();
        UpdatePosition(Vector2.Zero);
    }

    public void UpdateRow()
    {
        if (m_nColumn <= 0)
            return;
        var rows = (int)Math.Ceiling(Total / (double)m_nColumn);
        var extent = ElementSize.Y * rows + Spacing.Y * (rows - 1) + Top + Bottom - m_ShowBound.Y;
        m_fMax = new Vector2(0, MathF.Max(0, extent));
    }

    public void UpdateUI()
    {
    }

    /// <summary>Returns every placed item to the pool.</summary>
    public void Hide()
    {
        if (m_Pool is null)
            return;
        foreach (var (ts, index) in m_UseList)
            m_Pool.Free(ts, index);
        m_UseList.Clear();
    }

    /// <summary>Destroys every placed and pooled item object; the view itself stays (hides the component's own Destroy).</summary>
    public new void Destroy()
    {
        foreach (var (ts, _) in m_UseList)
            if (ts.IsAlive)
                ts.SceneObject.Destroy();
        m_UseList.Clear();
        m_Pool?.Destroy();
    }

    public void UpdatePosition(Vector2 pos)
    {
        if (m_rtContent is null)
            return;
        m_rtContent.AnchoredPosition = new Vector2(Content_x != 0 ? Content_x : pos.X, pos.Y);
        CheckPosition();
    }

    /// <summary>First index of the visible range; indices before 1 are never placed.</summary>
    public int FirstIndex()
    {
        var y = m_rtContent?.AnchoredPosition.Y ?? 0;
        var r = y < 0 ? 0 : (int)MathF.Ceiling(MathF.Abs(y - Top) / (ElementSize.Y + Spacing.Y)) - 1;
        return Math.Max(0, r) * m_nColumn + 1;
    }

    public int LastKeptIndex() => FirstIndex() + m_ShowTotal + 2 * m_nColumn - 1;

    /// <summary>Centre of item <paramref name="i"/> (1-based) in content coordinates, origin top-left, y up.</summary>
    public Vector3 ItemPosition(int i)
    {
        var row = (int)Math.Ceiling(i / (double)m_nColumn);
        var column = i - m_nColumn * (row - 1);
        var x = ElementSize.X * column + Left + Spacing.X * (column - 1) - ElementSize.X / 2;
        var y = -(ElementSize.Y * row + Top + Spacing.Y * (row - 1) - ElementSize.Y / 2);
        return new Vector3(x, y, 0);
    }

    private void CheckPosition()
    {
        if (!_initialized || m_Pool is null || m_tsContent is null)
            return;
        var first = FirstIndex();
        for (var i = first; i < first + m_ShowTotal; i++)
        {
            if (i > Total)
                break;
            var placed = m_UseList.FindIndex(e => e.index == i);
            if (placed >= 0)
            {
                m_UseList[placed].ts.LocalPosition = ItemPosition(i);
                continue;
            }
            var (ts, _) = m_Pool.Get(i);
            ts.SceneObject.Name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (ts.Parent != m_tsContent)
                ts.SetParent(m_tsContent, false);
            ts.LocalRotation = Quaternion.Identity;
            ts.LocalScale = Vector3.One;
            ts.LocalPosition = ItemPosition(i);
            ts.SceneObject.SetActive(true);
            m_UseList.Add((ts, i));
            SetElement?.Call(ts, i);
        }
    }

    public void OnBeginDrag(PointerEventData data)
    {
        m_bDraging = true;
        OnStartDrag?.Call();
    }

    public void OnDrag(PointerEventData data)
    {
        var step = Direction switch
        {
            0 => new Vector2(data.Delta.X, 0),
            1 => new Vector2(0, data.Delta.Y),
            _ => Vector2.Zero,
        };
        m_v2EndDetal = step;
        if (m_rtContent is not null)
            UpdatePosition(m_rtContent.AnchoredPosition + step);
    }

    public void OnEndDrag(PointerEventData data)
    {
        m_bDraging = false;
        Smooth = 0.3f * (Direction != 0 ? MathF.Abs(m_v2EndDetal.Y) : MathF.Abs(m_v2EndDetal.X));
    }

    protected override void Update()
    {
        if (m_bDraging || m_rtContent is null)
            return;
        Smooth = MathF.Max(Smooth, 5);
        var pos = m_rtContent.AnchoredPosition;
        var factor = Math.Clamp(Runtime.Time.DeltaTime * Smooth, 0f, 1f);
        if (Direction == 1 && (pos.Y < m_fMin.Y || pos.Y > m_fMax.Y))
        {
            m_v2EndDetal = Vector2.Zero;
            var bound = pos.Y < m_fMin.Y ? m_fMin.Y : m_fMax.Y;
            if (MathF.Abs(pos.Y - bound) <= 0.1f)
                return;
            UpdatePosition(new Vector2(pos.X, pos.Y + (bound - pos.Y) * factor));
            return;
        }
        if (m_v2EndDetal == Vector2.Zero)
            return;
        m_v2EndDetal = Vector2.Lerp(m_v2EndDetal, Vector2.Zero, factor);
        if (MathF.Abs(m_v2EndDetal.X) <= 0.1f && MathF.Abs(m_v2EndDetal.Y) <= 0.1f)
            m_v2EndDetal = Vector2.Zero;
        UpdatePosition(m_rtContent.AnchoredPosition + m_v2EndDetal);
    }

    /// <summary>Recycles items that left the kept range.</summary>
    protected override void LateUpdate()
    {
        if (m_Pool is null || !_initialized || m_UseList.Count == 0)
            return;
        var first = FirstIndex();
        var last = LastKeptIndex();
        for (var k = m_UseList.Count - 1; k >= 0; k--)
        {
            var (ts, index) = m_UseList[k];
            if (index >= first && index <= last)
                continue;
            m_Pool.Free(ts, index);
            m_UseList.RemoveAt(k);
        }
    }

    protected override void OnDestroy()
    {
        SetElement?.Dispose();
        OnStartDrag?.Dispose();
        SetElement = OnStartDrag = null;
    }
}
