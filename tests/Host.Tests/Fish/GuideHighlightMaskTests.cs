using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.UI;
using Pesk.Host.Fish;
using Pesk.Host.Tests.Scripting;

namespace Pesk.Host.Tests.Fish;

/// <summary>
/// The tutorial mask over an 800 x 600 screen whose canvas scales by 2 (400 x 300 canvas units,
/// centred on the screen), driven through the script guide operations.
/// </summary>
public sealed class GuideHighlightMaskTests : IDisposable
{
    private readonly BridgeStage _stage = new();
    private readonly GuideHighlightMask _mask;
    private readonly Material _material = new("UI/GuideMask");

    public GuideHighlightMaskTests()
    {
        _stage.Canvas.ScaleFactor = 2;
        var rt = new RectTransform();
        _stage.Runtime.CreateObject("Mask", rt, _stage.Root);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.SceneObject.AddComponent<Image>().Material = _material;
        _mask = rt.SceneObject.AddComponent<GuideHighlightMask>();
        rt.SceneObject.SetActive(false);
        // The target: screen pixels (300, 200) to (400, 250).
        var target = _stage.Box("Target", 150, 100, 50, 25);
        _stage.Runtime.CreateObject("Plain");
        _stage.Frame();
        _stage.Set("mask", _mask.SceneObject);
        _stage.Set("target", target.SceneObject);
        _stage.Set("canvas", _stage.Canvas.SceneObject);
        _stage.Set("plain", _stage.Runtime.Find("Plain"));
    }

    public void Dispose() => _stage.Dispose();

    private static float Farthest(Vector2 centre) =>
        new[] { new Vector2(-200, -150), new Vector2(-200, 150), new Vector2(200, 150), new Vector2(200, -150) }
            .Max(c => Vector2.Distance(c, centre));

    private void Frames(double seconds, Action? each = null)
    {
        for (var t = 0.0; t < seconds; t += 1.0 / 30)
        {
            _stage.Frame(1.0 / 30);
            each?.Invoke();
        }
    }

    [Fact]
    public void The_circle_opens_over_the_whole_canvas_and_eases_onto_the_default_diameter()
    {
        _stage.Run("Pesk.Util.SetGuideUI(mask, target, canvas, Engine.Vector2.New(10, 5), Engine.Vector2.zero, 0)");

        // Centre (350, 225) + (10, 5) on screen is (-20, -35) on the canvas.
        var centre = new Vector2(-20, -35);
        Assert.True(_mask.SceneObject.ActiveSelf);
        Assert.Equal(new Vector4(centre, 0, 0), _material.GetVector("_Center"));
        Assert.Equal(0, _material.GetInt("_IsSetCenter2"));
        Assert.False(_material.HasProperty("_Center2"));
        Assert.Equal(Farthest(centre), _material.GetFloat("_Silder"), 1e-3f);
        Assert.Equal(115f, _mask.diameter);

        var previous = _mask.current;
        Frames(3, () =>
        {
            Assert.True(_mask.current <= previous, "the hole grew");
            Assert.True(_mask.current >= 115f, "the hole passed the diameter");
            Assert.Equal(_mask.current, _material.GetFloat("_Silder"));
            previous = _mask.current;
        });
        Assert.Equal(115f, _mask.current, 0.5f);

        // Once it has settled nothing more is written.
        Frames(3);
        _material.SetFloat("_Silder", -1);
        Frames(1);
        Assert.Equal(-1f, _material.GetFloat("_Silder"));
        Assert.Empty(_stage.Errors);
    }

    [Fact]
    public void A_second_centre_is_written_when_given()
    {
        _stage.Run("Pesk.Util.SetGuideUI(mask, target, canvas, Engine.Vector2.zero, Engine.Vector2.New(500, 400), 80)");

        Assert.Equal(1, _material.GetInt("_IsSetCenter2"));
        Assert.Equal(new Vector4(50, 50, 0, 0), _material.GetVector("_Center2"));
        Assert.Equal(80f, _mask.diameter);
        Frames(3);
        Assert.Equal(80f, _mask.current, 0.5f);
    }

    [Fact]
    public void Without_a_canvas_the_mask_uses_the_object_named_Canvas()
    {
        _mask.Execute(_stage.Runtime.Find("Target")!.GetComponent<Image>(), null, Vector2.Zero, Vector2.Zero, 50);

        Assert.Same(_stage.Canvas, _mask.canvas);
        Assert.Equal(new Vector4(-25, -37.5f, 0, 0), _material.GetVector("_Center"));
    }

    [Fact]
    public void The_rectangle_opens_over_the_canvas_and_eases_onto_the_areas_size()
    {
        _stage.Run("Pesk.Util.SetSquareGuideUI(mask, target, canvas)");

        var centre = new Vector2(-25, -37.5f);
        Assert.True(_mask.isSquare);
        Assert.True(_mask.SceneObject.ActiveSelf);
        Assert.Equal(new Vector4(centre, 0, 0), _material.GetVector("_Center"));
        Assert.Equal((50f, 25f), (_mask.widthValue, _mask.heightValue));
        Assert.Equal(Farthest(centre), _material.GetFloat("_Width"), 1e-3f);
        Assert.Equal(Farthest(centre), _material.GetFloat("_Height"), 1e-3f);
        // (400 - 50) / 400 is below (300 - 25) / 300, so the height's speed takes the ratio.
        Assert.Equal((0.15f, 0.15f * 275 / 350), (_mask.wSpead, _mask.hSpead));

        Frames(3);

        Assert.Equal(50f, _mask.curWidth, 0.5f);
        Assert.Equal(25f, _mask.curHeight, 0.5f);
        Assert.Equal(_mask.curWidth, _material.GetFloat("_Width"));
        Assert.Equal(_mask.curHeight, _material.GetFloat("_Height"));
    }

    [Theory]
    [InlineData("Pesk.Util.SetGuideUI(plain, target, canvas, Engine.Vector2.zero, Engine.Vector2.zero, 0)", "GuideErrror::GuideHighlightMask is null")]
    [InlineData("Pesk.Util.SetGuideUI(nil, target, canvas, Engine.Vector2.zero, Engine.Vector2.zero, 0)", "GuideErrror::GuideHighlightMask is null")]
    [InlineData("Pesk.Util.SetGuideUI(mask, nil, canvas, Engine.Vector2.zero, Engine.Vector2.zero, 0)", "GuideErrror::target || canvas is null")]
    [InlineData("Pesk.Util.SetGuideUI(mask, target, nil, Engine.Vector2.zero, Engine.Vector2.zero, 0)", "GuideErrror::target || canvas is null")]
    [InlineData("Pesk.Util.SetSquareGuideUI(plain, target, canvas)", "MatchGuideErrror::GuideHighlightMask is null")]
    [InlineData("Pesk.Util.SetSquareGuideUI(mask, target, nil)", "MatchGuideErrror::target || canvas is null")]
    public void The_guide_operations_report_what_is_missing_and_do_nothing(string call, string error)
    {
        _stage.Run(call);

        Assert.Equal([error], _stage.Errors);
        Assert.False(_mask.SceneObject.ActiveSelf);
        Assert.False(_material.HasProperty("_Center"));
    }

    [Fact]
    public void WordToCanvasPos_turns_a_ui_world_point_into_canvas_space()
    {
        Assert.Equal(new Vector2(-200, 150), _mask.WordToCanvasPos(_stage.Canvas, new Vector3(0, 600, 0)));
        Assert.Equal(new Vector2(0, 0), _mask.WordToCanvasPos(_stage.Canvas, new Vector3(400, 300, 0)));
    }
}
