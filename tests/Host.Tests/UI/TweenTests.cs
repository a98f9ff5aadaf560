using System.Numerics;
using Pesk.Engine.Logging;
using Pesk.Engine.UI;
using Pesk.Host.Tests.Scripting;
using Pesk.Host.UI;

namespace Pesk.Host.Tests.UI;

/// <summary>Tweens started from scripts, run over real frames.</summary>
public sealed class TweenTests : IDisposable
{
    private readonly BridgeStage _stage = new();
    private readonly RectTransform _box;

    public TweenTests()
    {
        _box = _stage.Box("Box", 10, 20, 100, 50);
        _stage.Set("box", _box.SceneObject);
        _stage.Set("rect", _box);
        _stage.Run("done = {}; function finish(...) done[#done + 1] = select('#', ...) == 0 and 'none' or tostring((...) == box) end");
    }

    public void Dispose() => _stage.Dispose();

    private string Done => _stage.Eval<string>("table.concat(done, ',')")!;

    public static TheoryData<string, string, float, float, float> EndValues => new()
    {
        { "UIUtility.Move(box, 300, 400, 1, 1, finish, false)", "anchored", 300, 400, 0 },
        { "UIUtility.Move2(box, -5, 6, 7, 1, function() done[#done + 1] = 'host' end, false)", "anchored", -5, 6, 0 },
        { "UIUtility.MoveXYZ(box, 1, 2, 3, 30, 1, finish, false)", "world", 1, 2, 3 },
        { "UIUtility.Size(box, 20, 30, 27, 1, finish, false)", "size", 20, 30, 0 },
        { "UIUtility.ScaleXYZ(box, 2, 3, 4, 24, 1, finish)", "scale", 2, 3, 4 },
        { "UIUtility.Scale(box, 2, 3, 0, 1, finish)", "scale", 2, 3, 0 },
        { "UIUtility.Scale2(box.transform, 5, 5, 5, 35, 1, finish)", "scale", 5, 5, 5 },
        { "UIUtility.DoMoveAnchorPos(rect, 110.4, 19.6, 99, 1, true)", "anchored", 110, 20, 0 },
    };

    [Theory]
    [MemberData(nameof(EndValues))]
    public void A_tween_reaches_its_end_value_and_completes_once(string start, string property, float x, float y, float z)
    {
        _stage.Run("tw = " + start);
        Assert.True(_stage.Eval<bool>("tw:IsActive()"));

        _stage.Wait(0.5);
        Assert.NotEqual(new Vector3(x, y, z), Read(property));
        _stage.Wait(1);

        Assert.Equal(new Vector3(x, y, z), Read(property));
        Assert.False(_stage.Eval<bool>("tw:IsActive()"));
        var expected = start.Contains("finish") ? (start.Contains("Scale2") ? "none" : "true") : start.Contains("host") ? "host" : "";
        Assert.Equal(expected, Done);
    }

    private Vector3 Read(string property) => property switch
    {
        "anchored" => new Vector3(_box.AnchoredPosition, 0),
        "world" => _box.Position,
        "size" => new Vector3(_box.SizeDelta, 0),
        _ => _box.LocalScale,
    };

    [Fact]
    public void A_from_tween_starts_at_the_given_value_and_ends_where_the_object_was()
    {
        _stage.Run("UIUtility.Move(box, 500, 600, 1, 1, finish, true)");
        Assert.Equal(new Vector2(500, 600), _box.AnchoredPosition);

        _stage.Wait(0.5);
        Assert.Equal(255, _box.AnchoredPosition.X, 0);
        _stage.Wait(0.6);

        Assert.Equal(new Vector2(10, 20), _box.AnchoredPosition);
        Assert.Equal("true", Done);
    }

    [Fact]
    public void Tweens_run_on_real_time_but_DoMoveAnchorPos_waits_for_game_time()
    {
        _stage.Runtime.Time.TimeScale = 0;
        _stage.Run("""
            UIUtility.Empty(0, 2, function(...) done[#done + 1] = 'delay' .. select('#', ...) end)
            anchored = UIUtility.DoMoveAnchorPos(rect, 100, 100, 0, 1, false)
            """);

        _stage.Wait(1.9);
        Assert.Equal("", Done);
        _stage.Wait(0.2);

        Assert.Equal("delay0", Done);
        Assert.Equal(new Vector2(10, 20), _box.AnchoredPosition);
        Assert.True(_stage.Eval<bool>("anchored:IsActive()"));
        _stage.Runtime.Time.TimeScale = 1;
        _stage.Wait(1.1);
        Assert.Equal(new Vector2(100, 100), _box.AnchoredPosition);
    }

    [Fact]
    public void Number_hands_every_frame_a_rising_value_up_to_the_final_one()
    {
        _stage.Run("values = {}; UIUtility.Number(0, 100, 1, function(v) values[#values + 1] = v end)");

        _stage.Wait(1.5);

        var values = Enumerable.Range(1, _stage.Eval<int>("#values")).Select(i => _stage.Eval<double>($"values[{i}]")).ToList();
        Assert.InRange(values.Count, 29, 31);
        Assert.Equal(values.OrderBy(v => v), values);
        Assert.Equal(100, values[^1], 3);
        Assert.True(values[0] > 0);
    }

    [Fact]
    public void A_killed_tween_stops_where_it_is_and_never_completes()
    {
        _stage.Run("tw = UIUtility.MoveXYZ(box, 1000, 0, 0, 1, 1, finish, false)");
        _stage.Wait(0.5);
        var halfway = _box.Position;

        _stage.Run("UIUtility.Kill(tw); UIUtility.Kill(tw); UIUtility.Kill(nil)");
        _stage.Wait(1);

        Assert.Equal(halfway, _box.Position);
        Assert.Equal("", Done);
        Assert.False(_stage.Eval<bool>("tw:IsActive() or tw:IsComplete()"));
    }

    [Fact]
    public void A_completion_handle_is_released_after_its_call_but_not_when_killed_and_an_update_handle_never()
    {
        var completed = _stage.Lua.GetFunction("finish", true)!;
        var killed = _stage.Lua.GetFunction("finish", true)!;
        _stage.Run("ticks = 0; function tick(v) ticks = ticks + 1 end");
        var update = _stage.Lua.GetFunction("tick", true)!;

        UIUtility.MoveXYZ(_box.SceneObject, 1, 1, 1, Ease.Linear, 0.5f, completed, false);
        var tw = UIUtility.ScaleXYZ(_box.SceneObject, 2, 2, 2, Ease.Linear, 0.5f, killed);
        UIUtility.Number(0, 1, 0.5f, update);
        _stage.Frame();
        UIUtility.Kill(tw);
        _stage.Wait(1);

        Assert.False(completed.IsAlive);
        Assert.True(killed.IsAlive);
        Assert.True(update.IsAlive);
        Assert.Equal("true", Done);
        Assert.True(_stage.Eval<int>("ticks") > 10);
    }

    [Fact]
    public void KillAll_stops_every_running_tween_and_Pause_changes_nothing()
    {
        var other = _stage.Box("Other", 0, 0, 10, 10);
        _stage.Set("other", other.SceneObject);
        _stage.Run("""
            ui = UIUtility.New()
            UIUtility.Move(box, 500, 0, 1, 1, finish, false)
            ui:Pause(box)
            """);
        _stage.Wait(0.5);
        Assert.InRange(_box.AnchoredPosition.X, 200, 300);

        _stage.Run("UIUtility.Scale(other, 3, 3, 1, 1, finish); ui:KillAll()");
        _stage.Wait(1);

        Assert.InRange(_box.AnchoredPosition.X, 200, 300);
        Assert.Equal(Vector3.One, other.LocalScale);
        Assert.Equal("", Done);
    }

    [Fact]
    public void A_tween_whose_object_is_destroyed_stops_quietly()
    {
        _stage.Run("tw = UIUtility.Move(box, 500, 0, 1, 1, finish, false)");
        _stage.Frame();
        _box.SceneObject.Destroy();

        _stage.Wait(1.5);

        Assert.Equal("", Done);
        Assert.False(_stage.Eval<bool>("tw:IsActive()"));
        Assert.Empty(_stage.Errors);
    }

    [Fact]
    public void Fade_changes_the_image_opacity_or_else_the_labels()
    {
        var label = _stage.Runtime.CreateObject("Label", new RectTransform(), _stage.Root).AddComponent<Text>();
        _stage.Set("label", label.SceneObject);

        _stage.Run("UIUtility.Fade(box, 0.2, 0.5, finish); UIUtility.Fade(label, 0, 0.5, nil)");
        _stage.Wait(0.6);

        Assert.Equal(0.2f, _box.SceneObject.GetComponent<Image>()!.Color.A, 4);
        Assert.Equal(0f, label.Color.A, 4);
        Assert.Equal("true", Done);
    }

    [Theory]
    [InlineData("UIUtility.Move(plain, 1, 1, 1, 1, finish, false)", "UIUtility.Move")]
    [InlineData("UIUtility.Fade(plain, 0, 1, finish)", "UIUtility.Fade")]
    [InlineData("UIUtility.Text(plain, 'x', 1, finish, false)", "UIUtility.Text")]
    [InlineData("UIUtility.MoveXYZ(nil, 1, 1, 1, 1, 1, finish, false)", "UIUtility.MoveXYZ")]
    public void A_tween_on_an_object_without_the_needed_part_is_an_error_and_no_tween(string start, string error)
    {
        _stage.Set("plain", _stage.Runtime.CreateObject("Plain"));

        _stage.Run("tw = " + start);

        Assert.True(_stage.Eval<bool>("tw == nil"));
        Assert.True(_stage.Log.Contains(LogType.Error, error));
    }

    [Fact]
    public void Text_types_the_letters_in_and_ends_with_the_exact_text()
    {
        var label = _stage.Runtime.CreateObject("Label", new RectTransform(), _stage.Root).AddComponent<Text>();
        _stage.Set("label", label.SceneObject);

        _stage.Run("UIUtility.ChineseText(label, '<b>Win</b> 500', 1, function(o) done[#done + 1] = 'typed' end, true)");
        _stage.Wait(0.5);
        var partial = label.Value;
        _stage.Wait(0.6);

        Assert.StartsWith("<b>", partial);
        Assert.True(partial.Length < "<b>Win</b> 500".Length);
        Assert.Equal("<b>Win</b> 500", label.Value);
        Assert.Equal("typed", Done);
    }

    [Theory]
    [InlineData("Hello", 0.0f, false, "")]
    [InlineData("Hello", 0.4f, false, "He")]
    [InlineData("<color=red>Hi</color>!", 0.34f, true, "<color=red>H")]
    [InlineData("<color=red>Hi</color>!", 0.67f, true, "<color=red>Hi")]
    [InlineData("<color=red>Hi</color>!", 0.34f, false, "<color=")]
    [InlineData("a<b", 0.5f, true, "a")]        // an unclosed '<' is a letter
    public void Typed_text_keeps_rich_tags_whole(string to, float progress, bool rich, string expected)
    {
        Assert.Equal(expected, UIUtility.TypedText(to, progress, rich, null));
    }

    [Fact]
    public void Letters_still_to_come_show_as_random_digits()
    {
        var shown = UIUtility.TypedText("<b>ABCD</b>", 0.5f, true, new Random(1));

        Assert.StartsWith("<b>AB", shown);
        Assert.Equal(2, shown.Length - "<b>AB".Length);
        Assert.All(shown[5..], c => Assert.InRange(c, '0', '9'));
    }

    [Fact]
    public void Every_easing_starts_at_0_and_ends_at_1()
    {
        for (var e = 0; e <= 36; e++)
        {
            Assert.Equal(0f, Ease.Evaluate(e, 0));
            Assert.Equal(1f, Ease.Evaluate(e, 1));
        }
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.Unset, 0.75f)]      // out-quad
    [InlineData(5, 0.25f)]               // in-quad
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(8, 0.125f)]              // in-cubic
    [InlineData(9, 0.875f)]              // out-cubic
    [InlineData(Ease.InSine, 0.29289323f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(17, 0.03125f)]           // in-expo
    public void Easings_shape_the_middle_of_a_tween(int etype, float mid)
    {
        Assert.Equal(mid, Ease.Evaluate(etype, 0.5f), 4);
    }

    [Fact]
    public void Back_and_elastic_overshoot_on_their_way()
    {
        Assert.True(Ease.Evaluate(Ease.InBack, 0.2f) < 0);
        Assert.Contains(Enumerable.Range(1, 99), i => Ease.Evaluate(24, i / 100f) > 1); // out-elastic
    }
}
