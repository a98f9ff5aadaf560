using Pesk.Engine.Core;
using Pesk.Engine.UI;
using Pesk.Host.Diagnostics;
using Pesk.Lua;

namespace Pesk.Host.UI;

/// <summary>
/// A horizontal pager on the <see cref="ScrollRect"/> of its object: after a drag of at least half the
/// scroll range it moves one page in the drag's direction, reports the page, and settles on it.
/// </summary>
public class PageView : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public ScrollRect? rect;

    /// <summary>Holds the pages as children; the scroller's content when not set.</summary>
    public SceneObject? content;
    public readonly List<float> posList = new();
    public LuaFunction? OnPageChanged;
    public LuaFunction? IsOnDrag;
    public bool isDrag;
    public float startDragHorizontal;
    public float endDragHorizontal;
    public float targethorizontal;
    public int curIndex;
    public float startTime;
    public bool stopMove = true;

    private bool _pageDecided = true;

    protected override void Start()
    {
        rect ??= GetComponent<ScrollRect>();
        if (rect is null)
            LOG.Error("PageView needs a ScrollRect");
        content ??= rect?.Content?.SceneObject;
        posList.Clear();
        var n = content?.Transform.ChildCount ?? 0;
        for (var i = 0; i < n; i++)
            posList.Add(n == 1 ? 0 : i / (float)(n - 1));
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        IsOnDrag?.Call(true);
        isDrag = true;
        startDragHorizontal = rect?.HorizontalNormalizedPosition ?? 0;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        IsOnDrag?.Call(false);
        isDrag = false;
        endDragHorizontal = rect?.HorizontalNormalizedPosition ?? 0;
        stopMove = false;
        _pageDecided = false;
    }

    protected override void Update()
    {
        if (isDrag)
        {
            startTime += Runtime.Time.DeltaTime;
            return;
        }
        if (stopMove || rect is null || posList.Count == 0)
            return;

        // The page changes at most once per drag.
        if (!_pageDecided)
        {
            _pageDecided = true;
            var diff = endDragHorizontal - startDragHorizontal;
            if (diff >= 0.5f && curIndex < posList.Count - 1)
            {
                curIndex++;
                OnPageChanged?.Call(curIndex);
            }
            else if (diff <= -0.5f && curIndex > 0)
            {
                curIndex--;
                OnPageChanged?.Call(curIndex);
            }
        }

        targethorizontal = posList[Math.Clamp(curIndex, 0, posList.Count - 1)];
        // A short drag leaves startTime near 0; later frames still close in by their own step.
        var factor = Math.Clamp(MathF.Max(startTime, Runtime.Time.DeltaTime) * 8, 0f, 1f);
        var current = rect.HorizontalNormalizedPosition;
        var next = current + (targethorizontal - current) * factor;
        rect.StopMovement();
        if (factor >= 1 || MathF.Abs(next - targethorizontal) < 0.001f)
        {
            next = targethorizontal;
            stopMove = true;
        }
        rect.HorizontalNormalizedPosition = next;
        startTime = 0;
    }

    protected override void OnDestroy()
    {
        OnPageChanged?.Dispose();
        IsOnDrag?.Dispose();
        OnPageChanged = IsOnDrag = null;
    }
}
