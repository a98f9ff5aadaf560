using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Engine.UI;

namespace Pesk.Host.Fish;

/// <summary>
/// The tutorial mask: a full-screen image whose shader darkens everything but a hole around a
/// target, a circle ("_Center", "_Silder") or a rectangle ("_Width", "_Height"). The hole opens
/// over the whole canvas and shrinks onto the target.
/// </summary>
public sealed class GuideHighlightMask : Behaviour
{
    private const float DefaultDiameter = 115f;
    private const float DefaultWidth = 1500f;
    private const float DefaultHeight = 200f;
    private const float SquareSmoothTime = 0.1f;

    public float speed = 0.3f;
    public float wSpead = 0.15f;
    public float hSpead = 0.15f;
    public Vector3[] corners = new Vector3[4];
    public Image? target;
    public Canvas? canvas;
    public Vector2 centerV2;
    public Vector2 center2V2;
    public Material? material;
    public float diameter;
    public float current;
    public bool isSquare;
    public float widthValue;
    public float heightValue;
    public float curWidth;
    public float curHeight;
    public float yVelocity;

    /// <summary>Circle mode: a hole of <paramref name="silder"/> around <paramref name="tar"/>, offset by <paramref name="cen"/>.</summary>
    public void Execute(Image? tar, Canvas? canv, Vector2 cen, Vector2 cen2, float silder)
    {
        isSquare = false;
        target = tar;
        canvas = canv;
        centerV2 = cen;
        center2V2 = cen2;
        diameter = silder;
        ShowGuide();
    }

    /// <summary>Rectangle mode: a hole the size of <paramref name="area"/> inside the <paramref name="mask"/> object.</summary>
    public void SquareExecute(SceneObject? mask, SceneObject? area, SceneObject? canv)
    {
        isSquare = true;
        var maskSize = SizeOf(mask);
        var areaSize = SizeOf(area);
        float w = maskSize.X, h = maskSize.Y, w2 = areaSize.X, h2 = areaSize.Y;
        if (w != 0 && h != 0)
        {
            if ((w - w2) / w > (h - h2) / h)
            {
                if (h - h2 != 0)
                    wSpead *= (w - w2) / (h - h2);
            }
            else if (w - w2 != 0)
            {
                hSpead *= (h - h2) / (w - w2);
            }
        }
        target = area is { IsAlive: true } ? area.GetComponent<Image>() : null;
        canvas = canv is { IsAlive: true } ? canv.GetComponent<Canvas>() : null;
        widthValue = w2;
        heightValue = h2;
        ShowSquareGuide();
    }

    public void ShowGuide()
    {
        if (!TryCentre(out var centre))
            return;
        var m = material;
        m?.SetVector("_Center", new Vector4(centre, 0, 0));
        if (center2V2 != Vector2.Zero)
        {
            var centre2 = ScreenToCanvas(canvas!, center2V2);
            m?.SetVector("_Center2", new Vector4(centre2, 0, 0));
            m?.SetInt("_IsSetCenter2", 1);
        }
        else
        {
            m?.SetInt("_IsSetCenter2", 0);
        }
        foreach (var corner in canvas!.RectTransform!.GetWorldCorners())
            current = Math.Max(current, Vector2.Distance(WordToCanvasPos(canvas, corner), centre));
        m?.SetFloat("_Silder", current);
        SceneObject.SetActive(true);
    }

    public void ShowSquareGuide()
    {
        if (!TryCentre(out var centre))
            return;
        material?.SetVector("_Center", new Vector4(centre, 0, 0));
        if (widthValue == 0)
            widthValue = DefaultWidth;
        if (heightValue == 0)
            heightValue = DefaultHeight;
        foreach (var corner in canvas!.RectTransform!.GetWorldCorners())
        {
            var d = Vector2.Distance(WordToCanvasPos(canvas, corner), centre);
            curWidth = Math.Max(curWidth, d);
            curHeight = Math.Max(curHeight, d);
        }
        material?.SetFloat("_Width", curWidth);
        material?.SetFloat("_Height", curHeight);
        SceneObject.SetActive(true);
    }

    /// <summary>A world point of the UI as a point of <paramref name="canvas"/>'s local space.</summary>
    public Vector2 WordToCanvasPos(Canvas canvas, Vector3 world) =>
        ScreenToCanvas(canvas, RectTransformUtility.WorldToScreenPoint(null, world));

    protected override void Update()
    {
        if (material is null)
            return;
        var dt = Runtime.Time.DeltaTime;
        if (!isSquare)
        {
            var next = MathUtil.SmoothDamp(current, diameter, ref yVelocity, speed, dt);
            if (!MathUtil.Approximately(next, current))
            {
                current = next;
                material.SetFloat("_Silder", current);
            }
            return;
        }
        var width = MathUtil.SmoothDamp(curWidth, widthValue, ref yVelocity, SquareSmoothTime, dt);
        var height = MathUtil.SmoothDamp(curHeight, heightValue, ref yVelocity, SquareSmoothTime, dt);
        if (!MathUtil.Approximately(width, curWidth) || !MathUtil.Approximately(height, curHeight))
        {
            curWidth = width;
            curHeight = height;
            material.SetFloat("_Width", curWidth);
            material.SetFloat("_Height", curHeight);
        }
    }

    // Steps shared by both modes: the canvas, the target's corners and the hole's centre in canvas space.
    private bool TryCentre(out Vector2 centre)
    {
        centre = default;
        if (canvas is not { IsAlive: true })
            canvas = Runtime.Find("Canvas")?.GetComponent<Canvas>();
        if (canvas is not { IsAlive: true, RectTransform: not null } || target is not { IsAlive: true, RectTransform: { } tr })
            return false;
        tr.GetWorldCorners(corners);
        if (diameter == 0)
            diameter = DefaultDiameter;
        // UI world positions are screen pixels.
        var bl = RectTransformUtility.WorldToScreenPoint(null, corners[0]);
        var tl = RectTransformUtility.WorldToScreenPoint(null, corners[1]);
        var br = RectTransformUtility.WorldToScreenPoint(null, corners[3]);
        var screen = new Vector2(bl.X + (br.X - bl.X) / 2 + centerV2.X, bl.Y + (tl.Y - bl.Y) / 2 + centerV2.Y);
        centre = ScreenToCanvas(canvas, screen);
        material = GetComponent<Graphic>()?.Material;
        return true;
    }

    private static Vector2 ScreenToCanvas(Canvas canvas, Vector2 screen)
    {
        var cam = canvas.WorldCamera ?? canvas.GetComponent<Camera>();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.RectTransform!, screen, cam, out var local);
        return local;
    }

    private static Vector2 SizeOf(SceneObject? go) =>
        go is { IsAlive: true, Transform: RectTransform rt } ? rt.Rect.Size : Vector2.Zero;
}
