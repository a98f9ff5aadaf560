using System.Numerics;
using Pesk.Engine.Animation;
using Pesk.Engine.Assets;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Platform;
using Pesk.Engine.Rendering;
using Pesk.Engine.Skeletal;
using Pesk.Engine.UI;
using Pesk.Host.Fish;
using Pesk.Host.Scripting;

namespace Pesk.Host.Tests.Scripting;

/// <summary>The pointer, flashes, fades and number tweens as scripts drive them, over real frames (800 × 600 screen).</summary>
public sealed class UtilSceneScriptTests : IDisposable
{
    private readonly PlatformFacts _facts = PlatformFacts.Current;
    private readonly BridgeStage _stage = new();

    public void Dispose()
    {
        _stage.Dispose();
        PlatformFacts.Current = _facts;
    }

    private static void PlayPlatform(RuntimePlatform platform) =>
        PlatformFacts.Current = new PlatformFacts { Platform = platform, StreamingAssetsPath = "/p", PersistentDataPath = "/d" };

    [Fact]
    public void Every_scene_member_of_the_surface_is_there()
    {
        const string names = "Check2DHit3D GetColliderObject GetColliderName SetFillAmount SetFade SetSpriteRenderFade SetColor "
            + "SetSpriteRenderColor SetSkinnedMeshRendererColor SetMaterialColor SetRawColor SetRawFade SetSkeletonFade CanvasGroupSetFade "
            + "ScreenPointToWorldPointInRectangle Pos2DTo3D IsPointerOverUIObject TweenOnWaypointChange ReversePath OffsetPath "
            + "VideoLoopPointReached BodyEffect ShandianLian SlotTo Timer Fade RollText SetLayer GetFishEngineLayer SetGuideUI "
            + "SetSquareGuideUI SetRectTransformHeight AddFinshShade TweenFloatTo ChangeFxScale GetHeiDongPoin ClearPool ClearPoolAll "
            + "CreatePool GetPool GetTextureFormatByInt SetRenderOrder SetRenderLayer AdjustRenderOrder AdjustRenderOrderAndLayer "
            + "UpdateRenderOrder UpdateRenderOrderAndLayer VedioPlay VedioStop Angle2D PointToOutScreen";
        _stage.Run($$"""
            missing = {}
            for name in ("{{names}}"):gmatch("%S+") do
              if not pcall(function() return Pesk.Util[name] end) then missing[#missing + 1] = name end
            end
            """);

        Assert.Equal("", _stage.Eval<string>("table.concat(missing, ' ')"));
    }

    [Fact]
    public void The_pointer_is_over_UI_only_above_a_graphic_and_never_on_mobile_without_a_touch()
    {
        _stage.Box("Panel", 100, 100, 200, 100);
        _stage.Frame();

        _stage.MoveTo(150, 150);
        Assert.True(_stage.Eval<bool>("Pesk.Util.IsPointerOverUIObject()"));
        _stage.MoveTo(500, 500);
        Assert.False(_stage.Eval<bool>("Pesk.Util.IsPointerOverUIObject()"));

        PlayPlatform(RuntimePlatform.Android);
        _stage.MoveTo(150, 150);
        Assert.False(_stage.Eval<bool>("Pesk.Util.IsPointerOverUIObject()"));
        _stage.Press();
        Assert.True(_stage.Eval<bool>("Pesk.Util.IsPointerOverUIObject()"));

        _stage.Runtime.Destroy(_stage.Runtime.Find("EventSystem"));
        _stage.Frame();
        _stage.Release();
        Assert.True(_stage.Eval<bool>("Pesk.Util.IsPointerOverUIObject()"));
    }

    [Fact]
    public void The_pointer_becomes_a_point_on_the_canvas_plane()
    {
        _stage.MoveTo(321, 123);
        _stage.Set("canvas", _stage.Root);

        _stage.Run("p = Pesk.Util.ScreenPointToWorldPointInRectangle(canvas, nil)");

        Assert.Equal(new Vector3(321, 123, 0), _stage.Lua.GetGlobal<Vector3>("p"));
    }

    [Fact]
    public void A_flash_turns_red_at_once_eases_back_to_white_and_a_new_flash_restarts_it()
    {
        var image = _stage.Box("Fish", 0, 0, 10, 10).SceneObject.GetComponent<Image>()!;
        _stage.Set("img", image);

        _stage.Run("first = Pesk.Util.SetColor(img, 1)");
        Assert.Equal(Color.Red, image.Color);
        _stage.Wait(0.6);
        Assert.InRange(image.Color.G, 0.5f, 0.99f);

        _stage.Run("second = Pesk.Util.SetColor(img, 1)");
        Assert.Equal(Color.Red, image.Color);
        _stage.Frame();
        Assert.False(_stage.Eval<bool>("first:IsActive()"));
        _stage.Wait(1.1);
        Assert.Equal(Color.White, image.Color);
        Assert.True(_stage.Eval<bool>("second:IsComplete()"));
    }

    [Fact]
    public void A_mesh_flash_turns_its_shared_material_so_every_user_flashes()
    {
        var material = new Material("Fish/Body");
        var flashed = _stage.Runtime.CreateObject("whale").AddComponent<SkinnedMeshRenderer>();
        var other = _stage.Runtime.CreateObject("whale2").AddComponent<SkinnedMeshRenderer>();
        flashed.SharedMaterial = material;
        other.SharedMaterial = material;
        _stage.Set("r", flashed);

        _stage.Run("Pesk.Util.SetSkinnedMeshRendererColor(r, 0.5)");
        Assert.Equal(Color.Red, other.SharedMaterial!.Color);
        _stage.Wait(0.6);

        Assert.Equal(Color.White, other.SharedMaterial!.Color);
        Assert.Same(material, flashed.SharedMaterial);
    }

    [Fact]
    public void Fades_reach_their_alpha_and_Fade_touches_only_active_sprites()
    {
        var rect = _stage.Box("Bar", 0, 0, 10, 10);
        var image = rect.SceneObject.GetComponent<Image>()!;
        var group = rect.SceneObject.AddComponent<CanvasGroup>();
        var tank = _stage.Runtime.CreateObject("Tank");
        var shown = _stage.Runtime.CreateObject("shown", tank.Transform).AddComponent<SpriteRenderer>();
        var hidden = _stage.Runtime.CreateObject("hidden", tank.Transform).AddComponent<SpriteRenderer>();
        hidden.SceneObject.SetActive(false);
        var skeleton = _stage.Box("Boss", 0, 0, 10, 10).SceneObject.AddComponent<SkeletonGraphic>();
        _stage.Set("img", image);
        _stage.Set("bar", rect);
        _stage.Set("tank", tank);
        _stage.Set("boss", skeleton);

        _stage.Run("""
            Pesk.Util.SetSkeletonFade(boss, 0.2, 0.5)
            Pesk.Util.SetFade(img, 0.5, 0.25)
            Pesk.Util.SetFillAmount(img, 0.5, 0.3)
            Pesk.Util.CanvasGroupSetFade(bar, 0, 0.5)
            Pesk.Util.Fade(tank, 0.5, true)
            """);
        _stage.Wait(0.6);

        Assert.Equal(0.25f, image.Color.A, 4);
        Assert.Equal(0.2f, skeleton.Color.A, 4);
        Assert.Contains("bad argument #1 to 'Pesk.Util.SetSkeletonFade'", _stage.ErrorOf("Pesk.Util.SetSkeletonFade(img, 0, 1)"));
        Assert.Equal(0.3f, image.FillAmount, 4);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(0f, shown.Color.A);
        Assert.Equal(1f, hidden.Color.A);
        Assert.True(_stage.Log.Contains("MingziTanktime0.5"));
    }

    [Fact]
    public void SlotTo_reports_every_step_and_ends_on_the_target()
    {
        _stage.Run("seen = {}; tw = Pesk.Util.SlotTo(10, 20, 0.5, function(v) seen[#seen + 1] = v end)");
        _stage.Wait(0.7);

        var count = _stage.Eval<int>("#seen");
        Assert.InRange(count, 10, 20);
        Assert.Equal(20, _stage.Eval<double>("seen[#seen]"), 4);
        Assert.True(_stage.Eval<bool>("(function() for i = 2, #seen do if seen[i] < seen[i - 1] then return false end end return true end)()"));
        // out-quad: the first half of the time covers three quarters of the way
        Assert.True(_stage.Eval<double>($"seen[{count / 2}]") > 16);
    }

    public static TheoryData<double, bool, string> RollValues => new()
    {
        { 123.9, true, "000000123" },
        { 123.9, false, "123" },
        { 0, true, "000000000" },
        { 1234567890.5, true, "1234567890" },
    };

    [Theory]
    [MemberData(nameof(RollValues))]
    public void A_rolled_number_is_rounded_down_and_padded_to_nine(double value, bool pad, string shown) =>
        Assert.Equal(shown, Util.RollValue(value, pad));

    [Fact]
    public void RollText_runs_the_label_up_to_the_new_score()
    {
        var label = _stage.Runtime.CreateObject("Score", new RectTransform(), _stage.Root).AddComponent<Text>();
        _stage.Set("label", label);

        _stage.Run("Pesk.Util.RollText(100, 250, 0.5, label, true)");
        _stage.Wait(0.2);
        var mid = int.Parse(label.Value);
        _stage.Wait(0.4);

        Assert.InRange(mid, 101, 249);
        Assert.Equal("000000250", label.Value);
    }

    [Fact]
    public void A_path_tween_reports_each_waypoint_once_in_order_even_when_a_frame_passes_several()
    {
        var fish = _stage.Runtime.CreateObject("Fish");
        fish.Transform.Position = new Vector3(0, 5, 0);
        _stage.Set("fish", fish);

        _stage.Run("""
            local V3 = Engine.Vector3
            hits = {}
            path = fish:AddComponent("TweenPath")
            path.autoPlay = false
            path.duration = 1
            path.wayPoints = { V3.New(1, 0, 0), V3.New(2, 0, 0), V3.New(3, 0, 0), V3.New(10, 0, 0) }
            local pts = Pesk.Util.OffsetPath(path, V3.New(0, 5, 7))
            first = pts[1]
            tw = path:DOPlay()
            Pesk.Util.TweenOnWaypointChange(tw, function(i) hits[#hits + 1] = i end)
            """);
        Assert.Equal(new Vector3(1, 5, 0), _stage.Lua.GetGlobal<Vector3>("first"));
        _stage.Frame();
        _stage.Frame(0.35);
        Assert.Equal("0,1,2", _stage.Eval<string>("table.concat(hits, ',')"));
        _stage.Wait(1);

        Assert.Equal("0,1,2,3", _stage.Eval<string>("table.concat(hits, ',')"));
        Assert.Equal(new Vector3(10, 5, 0), fish.Transform.Position);
        Assert.False(_stage.Eval<bool>("path.tween:IsActive()"));
    }

    [Fact]
    public void Timer_writes_only_in_a_frame_of_a_second_or_more()
    {
        var label = _stage.Runtime.CreateObject("Clock", new RectTransform(), _stage.Root).AddComponent<Text>();
        label.Value = "--";
        _stage.Set("label", label);

        _stage.Frame(0.5);
        _stage.Run("Pesk.Util.Timer(65, label)");
        Assert.Equal("--", label.Value);

        _stage.Runtime.Time.MaximumDeltaTime = 2;
        _stage.Frame(1.2);
        _stage.Run("Pesk.Util.Timer(65, label)");
        Assert.Equal("01:04", label.Value);
    }

    [Fact]
    public void ChangeFxScale_scales_the_whole_hierarchy()
    {
        var fx = _stage.Runtime.CreateObject("Fx");
        var part = _stage.Runtime.CreateObject("part", fx.Transform);
        var deep = _stage.Runtime.CreateObject("deep", part.Transform);
        deep.Transform.LocalScale = new Vector3(4, 1, 1);
        _stage.Set("fx", fx);

        _stage.Run("Pesk.Util.ChangeFxScale(fx, 2, 0.3)");
        _stage.Wait(0.4);

        Assert.All(new[] { fx, part, deep }, o => Assert.Equal(new Vector3(2), o.Transform.LocalScale));
    }

    [Fact]
    public void A_fish_gets_one_shade_behind_its_siblings_that_follows_its_sprite()
    {
        var holder = _stage.Box("Holder", 0, 0, 400, 400);
        var sibling = _stage.Box("Sibling", 0, 0, 10, 10, holder);
        var fishRect = _stage.Box("Fish", 30, 40, 120, 60, holder);
        fishRect.LocalEulerAngles = new Vector3(0, 0, 30);
        var fish = fishRect.SceneObject.GetComponent<Image>()!;
        fishRect.SceneObject.AddComponent<Animator>();
        fishRect.SceneObject.AddComponent<FishAnimator>().uiImg = fish;
        var first = new Sprite("a", Texture2D.FromPixels("a", 1, 1, new byte[4]), new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f));
        var second = new Sprite("b", Texture2D.FromPixels("b", 1, 1, new byte[4]), new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f));
        fish.Sprite = first;
        _stage.Set("fish", fish);
        _stage.Set("holder", holder);

        _stage.Run("shade = Pesk.Util.AddFinshShade(fish, holder, 4, 0.5); again = Pesk.Util.AddFinshShade(fish, holder, 9, 1)");

        var shade = _stage.Lua.GetGlobal<SceneObject>("shade")!;
        Assert.True(_stage.Eval<bool>("shade == again"));
        Assert.Equal("shade", shade.Name);
        Assert.Equal(0, shade.Transform.GetSiblingIndex());
        Assert.Equal(1, sibling.GetSiblingIndex());
        var image = shade.GetComponent<Image>()!;
        Assert.Equal(new Color(0, 0, 0, 0.5f), image.Color);
        Assert.Same(first, image.Sprite);
        Assert.Equal(new Vector3(0.8f), shade.Transform.LocalScale);
        Assert.Equal(fishRect.LocalPosition + new Vector3(0, 30, 0), shade.Transform.LocalPosition);
        Assert.Equal(30, shade.Transform.LocalEulerAngles.Z, 3);
        Assert.Same(fish, shade.GetComponent<FishShade>()!.targetImage);
        Assert.Null(shade.GetComponent<Animator>());
        Assert.Null(shade.GetComponent<FishAnimator>());

        fish.Sprite = second;
        _stage.Frame();
        Assert.Same(second, image.Sprite);
    }
}
