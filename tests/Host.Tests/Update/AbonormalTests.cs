using Pesk.Engine.UI;
using Pesk.Host.Scripting;
using Pesk.Host.Tests.Support;
using Pesk.Host.Update;
using Pesk.Lua;

namespace Pesk.Host.Tests.Update;

public sealed class AbonormalTests : IDisposable
{
    private NoticeStage _stage = new();

    public void Dispose() => _stage.Dispose();

    private void Restage(string? abnormalPanel = PanelPackage.FromContent, bool noticeLayer = true)
    {
        _stage.Dispose();
        _stage = new NoticeStage(abnormalPanel: abnormalPanel, noticeLayer: noticeLayer);
    }

    private static bool Shown(Button? button) => button is { IsAlive: true } b && b.SceneObject.ActiveInHierarchy;

    [Fact]
    public void One_button_dialog_closes_and_then_runs_its_action()
    {
        var order = new List<string>();
        Abonormal.Show("B", () => order.Add(Abonormal.panel is null ? "ran after close" : "ran while open"), null, false);
        var panel = Abonormal.panel;
        Assert.NotNull(panel);
        Assert.Same(_stage.NoticeLayer!.Transform, panel.Transform.Parent);
        Assert.Equal(System.Numerics.Vector3.Zero, panel.Transform.LocalPosition);
        Assert.True(Shown(Abonormal.confirm2));
        Assert.False(Shown(Abonormal.confirm));
        Assert.False(Shown(Abonormal.cancel));
        Assert.Equal("B", Abonormal.content!.Value);

        _stage.Click(Abonormal.confirm2!);

        Assert.Equal(new[] { "ran after close" }, order);
        Assert.Null(Abonormal.panel);
        Assert.False(panel.IsAlive);
    }

    [Fact]
    public void Two_button_dialog_that_stays_keeps_its_handlers_until_cancel()
    {
        int confirmed = 0, cancelled = 0;
        Abonormal.Show("question", () => confirmed++, () => cancelled++, true);
        Assert.True(Shown(Abonormal.confirm));
        Assert.True(Shown(Abonormal.cancel));
        Assert.False(Shown(Abonormal.confirm2));

        var confirm = Abonormal.confirm!;
        _stage.Click(confirm);
        _stage.Click(confirm);
        Assert.Equal(2, confirmed);
        Assert.NotNull(Abonormal.panel);

        _stage.Click(Abonormal.cancel!);
        Assert.Equal(1, cancelled);
        Assert.Equal(2, confirmed);
        Assert.Null(Abonormal.panel);
    }

    [Fact]
    public void Two_button_dialog_without_stay_closes_on_confirm()
    {
        var confirmed = 0;
        Abonormal.Show("question", () => confirmed++, () => { }, false);
        _stage.Click(Abonormal.confirm!);
        Assert.Equal(1, confirmed);
        Assert.Null(Abonormal.panel);
    }

    [Fact]
    public void Title_button_texts_and_alignment_hold_until_the_dialog_closes()
    {
        Abonormal.SetTitle("T");
        Abonormal.SetButtonName("No", "Yes");
        Abonormal.SetTextAnchor(3);
        Abonormal.Show("message", () => { }, () => { }, false);
        Assert.Equal("T", Abonormal.titleLable!.Value);
        Assert.Equal("Yes", Abonormal.confirmLable!.Value);
        Assert.Equal("Yes", Abonormal.confirm2Lable!.Value);
        Assert.Equal("No", Abonormal.cancelLable!.Value);
        Assert.Equal(TextAnchor.MiddleLeft, Abonormal.content!.Alignment);

        // A second show while it is up keeps the texts.
        Abonormal.Show("again", () => { }, null, false);
        Assert.Equal("T", Abonormal.titleLable!.Value);
        Assert.Equal("Yes", Abonormal.confirm2Lable!.Value);

        _stage.Click(Abonormal.confirm2!);
        Abonormal.Show("after", () => { }, () => { }, false);
        Assert.Equal("提示", Abonormal.titleLable!.Value);
        Assert.Equal("确定", Abonormal.confirmLable!.Value);
        Assert.Equal("取消", Abonormal.cancelLable!.Value);
        Assert.Equal(TextAnchor.MiddleCenter, Abonormal.content!.Alignment);
    }

    [Fact]
    public void A_second_show_reuses_the_panel_and_replaces_the_handlers()
    {
        var ran = new List<string>();
        Abonormal.Show("first", () => ran.Add("first"), () => ran.Add("first cancel"), false);
        var panel = Abonormal.panel;
        Abonormal.Show("second", () => ran.Add("second"), null, false);
        Assert.Same(panel, Abonormal.panel);
        Assert.Equal("second", Abonormal.content!.Value);
        Assert.False(Shown(Abonormal.confirm));
        Assert.False(Shown(Abonormal.cancel));
        _stage.Click(Abonormal.confirm2!);
        Assert.Equal(new[] { "second" }, ran);
    }

    [Fact]
    public void Absent_actions_are_not_run()
    {
        Abonormal.Show("nothing to run", null, null, false);
        _stage.Click(Abonormal.confirm2!);
        Assert.Null(Abonormal.panel);
        Assert.DoesNotContain("Exception", _stage.Log());
    }

    [Fact]
    public void The_dialog_is_drawn_and_clicked_above_the_loading_panel()
    {
        var confirmed = 0;
        Abonormal.Show("over the loading screen", () => confirmed++, null, false);
        LoadingStage.DisplayLoading();
        Assert.Equal(0, Abonormal.panel!.Transform.GetSiblingIndex());
        // Showing again puts the dialog last, above the loading panel, and the click reaches it.
        Abonormal.Show("over the loading screen", () => confirmed++, null, false);
        var layer = _stage.NoticeLayer!.Transform;
        Assert.Same(Abonormal.panel!.Transform, layer.GetChild(layer.ChildCount - 1));
        _stage.Click(Abonormal.confirm2!);
        Assert.Equal(1, confirmed);
        LoadingStage.CloseProgress();
    }

    [Fact]
    public void A_dialog_shown_by_the_confirm_action_gets_a_panel_of_its_own()
    {
        var second = 0;
        Abonormal.Show("first", () => Abonormal.Show("second", () => second++, null, false), null, false);
        var first = Abonormal.panel;
        _stage.Click(Abonormal.confirm2!);
        _stage.Tick();
        Assert.False(first!.IsAlive);
        Assert.NotNull(Abonormal.panel);
        Assert.Equal("second", Abonormal.content!.Value);
        _stage.Click(Abonormal.confirm2!);
        Assert.Equal(1, second);
    }

    [Fact]
    public void Close_resets_and_destroys_the_dialog()
    {
        Abonormal.SetTitle("T");
        Abonormal.Show("x", () => { }, null, false);
        var panel = Abonormal.panel!;
        Abonormal.Close();
        Assert.Null(Abonormal.panel);
        Assert.Equal("提示", Abonormal.titleStr);
        Assert.False(panel.ActiveSelf);
        _stage.Tick();
        Assert.False(panel.IsAlive);
    }

    [Fact]
    public void An_anchor_outside_the_nine_is_refused()
    {
        Abonormal.SetTextAnchor(9);
        Assert.Equal(4, Abonormal.anchor);
        Assert.Contains("Abonormal.SetTextAnchor: 9 is not a text anchor", _stage.Log());
    }

    [Fact]
    public void Without_the_notice_layer_nothing_is_shown_and_no_action_runs()
    {
        Restage(noticeLayer: false);
        var ran = false;
        Assert.False(Abonormal.TryShow("x", () => ran = true, null, false));
        _stage.Tick(3);
        Assert.Null(Abonormal.panel);
        Assert.False(ran);
    }

    [Fact]
    public void A_missing_bundle_is_a_clear_error_and_shows_nothing()
    {
        Restage(abnormalPanel: null);
        Assert.False(Abonormal.TryShow("x", () => { }, null, false));
        Assert.Null(Abonormal.panel);
        var log = _stage.Log();
        Assert.Contains("load fail prefabs_update_abnormalpanel", log);
        Assert.Contains("Abonormal: the template AbnormalPanel was not found in Prefabs/Update", log);
    }

    [Fact]
    public void A_missing_message_leaves_the_rest_of_the_dialog_working()
    {
        Restage(abnormalPanel: PanelPackage.WithoutChild(PanelPackage.AbnormalPanelJson, "bg_in/content"));
        var confirmed = false;
        Assert.True(Abonormal.TryShow("lost message", () => confirmed = true, null, false));
        Assert.Contains("Abonormal: the template AbnormalPanel has no child bg_in/content", _stage.Log());
        Assert.Null(Abonormal.content);
        Assert.Equal("提示", Abonormal.titleLable!.Value);
        _stage.Click(Abonormal.confirm2!);
        Assert.True(confirmed);
    }

    public static TheoryData<string, bool, string> MissingButtons => new()
    {
        { "confirm2", false, "has no child confirm2" },
        { "cancel", true, "has no child cancel" },
    };

    [Theory]
    [MemberData(nameof(MissingButtons))]
    public void A_layout_whose_button_is_missing_is_not_left_on_screen(string missing, bool twoButtons, string error)
    {
        Restage(abnormalPanel: PanelPackage.WithoutChild(PanelPackage.AbnormalPanelJson, missing));
        Assert.False(Abonormal.TryShow("x", () => { }, twoButtons ? () => { } : null, false));
        Assert.Null(Abonormal.panel);
        var log = _stage.Log();
        Assert.Contains("Abonormal: the template AbnormalPanel " + error, log);
        Assert.Contains("Abonormal: the template AbnormalPanel cannot show the dialog", log);
    }

    [Fact]
    public void A_button_without_its_button_component_is_reported()
    {
        Restage(abnormalPanel: PanelPackage.WithoutComponents(PanelPackage.AbnormalPanelJson, "confirm2"));
        Assert.False(Abonormal.TryShow("x", () => { }, null, false));
        Assert.Contains("Abonormal: the template AbnormalPanel has no Button on confirm2", _stage.Log());
    }

    [Fact]
    public void Scripts_show_the_dialog_with_Lua_functions()
    {
        using var lua = new LuaState();
        ScriptBindings.RegisterAll(lua);
        Assert.True(lua.DoString("""
            Abonormal.SetTitle("script title")
            Abonormal.SetButtonName("no", "yes")
            Abonormal.SetTextAnchor(5)
            Abonormal.Show("from a script", function() confirmed = "yes" end, nil, false)
            """));
        Assert.Equal("script title", Abonormal.titleLable!.Value);
        Assert.Equal("yes", Abonormal.confirm2Lable!.Value);
        Assert.Equal(TextAnchor.MiddleRight, Abonormal.content!.Alignment);
        Assert.False(Shown(Abonormal.cancel));
        _stage.Click(Abonormal.confirm2!);
        Assert.Equal("yes", lua.GetGlobal<string>("confirmed"));

        Assert.True(lua.DoString("""Abonormal.Show("two", function() end, function() cancelled = true end, true)"""));
        _stage.Click(Abonormal.cancel!);
        Assert.True(lua.GetGlobal<bool>("cancelled"));
        Assert.Null(Abonormal.panel);
    }
}
