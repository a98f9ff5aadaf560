using System.Numerics;
using Pesk.Engine.Logging;
using Pesk.Engine.Particles;
using Pesk.Engine.UI;
using Pesk.Host.App;
using Pesk.Host.Scripting;
using Pesk.Host.Tests.Scripting;

namespace Pesk.Host.Tests.UI;

/// <summary>The UI library's lookups and registrations, called from scripts and driven by real pointer input.</summary>
public sealed class UIUtilityTests : IDisposable
{
    private readonly BridgeStage _stage = new();

    public UIUtilityTests() => _stage.Run("calls = {}; function record(...) calls[#calls + 1] = {...} end");

    public void Dispose() => _stage.Dispose();

    private int Calls => _stage.Eval<int>("#calls");

    [Fact]
    public void FindText_returns_the_first_label_of_the_name_depth_first_also_when_inactive()
    {
        var panel = _stage.Box("Panel", 0, 0, 400, 400);
        var left = _stage.Box("Left", 0, 0, 100, 100, panel);
        var hidden = _stage.Box("Title", 0, 0, 10, 10, left);
        hidden.SceneObject.AddComponent<Text>();
        hidden.SceneObject.SetActive(false);
        _stage.Box("Title", 0, 0, 10, 10, panel).SceneObject.AddComponent<Text>();
        _stage.Box("Ok", 0, 0, 10, 10, left).SceneObject.AddComponent<Button>();
        _stage.Set("panel", panel);
        _stage.Set("hidden", hidden.SceneObject);

        Assert.True(_stage.Eval<bool>("UIUtility.FindText(panel, 'Title').gameObject == hidden"));
        Assert.True(_stage.Eval<bool>("UIUtility.FindButton(panel.gameObject, 'Ok') ~= nil"));
        Assert.True(_stage.Eval<bool>("UIUtility.FindImage(panel, 'title') == nil")); // ordinal
        Assert.True(_stage.Eval<bool>("UIUtility.FindInput(panel, 'Title') == nil"));
        Assert.True(_stage.Eval<bool>("UIUtility.FindGameObject(panel, 'Left/Ok').name == 'Ok'"));
        Assert.True(_stage.Eval<bool>("UIUtility.FindGameObject(panel, 'Ok') == nil"));
        Assert.True(_stage.Eval<bool>("UIUtility.FindGameObject(nil, 'Left') == nil"));
    }

    [Fact]
    public void Offsets_move_world_and_local_positions()
    {
        var a = _stage.Runtime.CreateObject("A").Transform;
        var parent = _stage.Runtime.CreateObject("P").Transform;
        parent.LocalScale = new Vector3(2, 2, 2);
        parent.Position = new Vector3(10, 0, 0);
        var b = _stage.Runtime.CreateObject("B", parent).Transform;
        _stage.Set("a", a);
        _stage.Set("b", b);

        _stage.Run("""
            UIUtility.SetTransformOffset(a, 1, 2, 3)
            UIUtility.SetTransformOffset(a, 1, 0, 0)
            UIUtility.SetTransformRelativeLocalOffset(b, a, 1, 0, 0)
            """);

        Assert.Equal(new Vector3(2, 2, 3), a.Position);
        // Placed on a, then moved one local unit: two world units under the doubled parent.
        Assert.Equal(new Vector3(4, 2, 3), b.Position);
        _stage.Run("UIUtility.SetTransformRelativeOffset(b, a, 0, 0, -3); UIUtility.SetLocalPositionOffset(a, 0, -2, 0)");
        Assert.Equal(new Vector3(2, 2, 0), b.Position);
        Assert.Equal(new Vector3(2, 0, 3), a.Position);
    }

    [Fact]
    public void AddClick_twice_calls_the_named_function_twice_per_click_with_the_object_and_user_info()
    {
        var go = _stage.Box("Start", 100, 100, 100, 50).SceneObject;
        _stage.Set("go", go);
        _stage.Run("""
            Hall = { clicks = {} }
            function Hall.OnStart(o, info) Hall.clicks[#Hall.clicks + 1] = (o == go) and info end
            UIUtility.AddClick(go, "Hall.OnStart", "one")
            UIUtility.AddClick(go, "Hall.OnStart", "two")
            """);

        _stage.Click(150, 120);

        Assert.Equal("one,two", _stage.Eval<string>("table.concat(Hall.clicks, ',')"));
        Assert.NotNull(go.GetComponent<Button>());
    }

    [Fact]
    public void Click_events_call_their_functions_and_RemoveClick_drops_every_listener()
    {
        var panel = _stage.Box("Panel", 0, 0, 400, 400);
        var ok = _stage.Box("Ok", 100, 100, 50, 50, _stage.Box("Row", 0, 0, 400, 400, panel)).SceneObject;
        _stage.Set("panel", panel.SceneObject);
        _stage.Set("ok", ok);
        _stage.Run("""
            UIUtility.AddChildClickEvent(panel, "Row/Ok", function(o, info) record(o == ok, info) end, "child")
            UIUtility.AddClickEvent(ok, function(o, info) record(o == ok, info) end, "direct")
            """);

        _stage.Click(120, 120);
        Assert.Equal(2, Calls);
        Assert.True(_stage.Eval<bool>("calls[1][1] and calls[1][2] == 'child' and calls[2][2] == 'direct'"));

        _stage.Run("UIUtility.RemoveClick(ok); UIUtility.RemoveClick(nil); UIUtility.RemoveClick(panel)");
        _stage.Click(120, 120);
        Assert.Equal(2, Calls);
        Assert.Empty(_stage.Errors);
    }

    [Theory]
    [InlineData("UIUtility.AddClick(nil, 'f', 'u')", "Util AddClick go is nil...")]
    [InlineData("UIUtility.AddChildClick(nil, 'x', 'f', 'u')", "Util AddClick parentGo is nil...")]
    [InlineData("UIUtility.AddChildClick(box, 'No/Such', 'f', 'u')", "Util AddClick can't find No/Such")]
    [InlineData("UIUtility.AddClickEvent(nil, record, 'u')", "Util AddClickEvent go is nil...")]
    [InlineData("UIUtility.AddChildClickEvent(nil, 'x', record, 'u')", "Util AddChildClickEvent parent is nil...")]
    [InlineData("UIUtility.AddChildClickEvent(box, 'Gone', record, 'u')", "Util AddChildClickEvent go is nil... objName = Gone")]
    [InlineData("UIUtility.AddPressEvent(nil, record, 'u')", "Util AddPressEvent go is nil...")]
    [InlineData("UIUtility.AddInputChangeEvent(nil, record, 'u')", "Util.AddInputChangeEvent go is null")]
    [InlineData("UIUtility.AddInputChangeEvent(box, record, 'u')", "Util.AddInputChangeEvent UIInput is null")]
    [InlineData("UIUtility.AddChildInputChangeEvent(nil, 'x', record)", "Util.AddInputChangeEvent parent is null")]
    [InlineData("UIUtility.AddChildInputChangeEvent(box, 'x', record)", "Util.AddInputChangeEvent objName is null objName = x")]
    [InlineData("UIUtility.AddInputValueChange(box, record)", "Util.AddInputValueChange UIInput is null")]
    [InlineData("UIUtility.AddSliderEvent(nil, record)", "Util.AddSliderEvent go is null")]
    [InlineData("UIUtility.AddSliderEvent(box, record)", "Util.AddSliderEvent sliderComp is null")]
    [InlineData("UIUtility.AddScrollValueChange(nil, record)", "Util.AddScrollValueChange go is null")]
    [InlineData("UIUtility.AddScrollValueChange(box, record)", "Util.AddScrollValueChange scrollRect is null")]
    [InlineData("UIUtility.AddToggleEvent(nil, record)", "Util.AddToggleEvent go is null")]
    [InlineData("UIUtility.AddToggleEvent(box, record)", "Util.AddToggleEvent toggleComp is null")]
    [InlineData("UIUtility.AddDrag(nil, record)", "Util.AddDrag obj is null")]
    [InlineData("UIUtility.AddDrag(nil, record, 'Canvas')", "Util.AddDrag obj is null")]
    [InlineData("UIUtility.AddBeginDrag(nil, record)", "Util.AddBeginDrag obj is null")]
    [InlineData("UIUtility.AddBeginDrag(nil, record, true, nil)", "Util.AddBeginDrag obj is null")]
    [InlineData("UIUtility.AddEndDrag(nil, record)", "Util.AddEndDrag obj is null")]
    public void A_registration_with_a_missing_object_or_control_logs_its_error_and_adds_nothing(string call, string error)
    {
        var box = _stage.Box("Box", 0, 0, 100, 100).SceneObject;
        _stage.Set("box", box);
        var before = box.Components.Count;

        _stage.Run(call);

        Assert.True(_stage.Log.Contains(LogType.Error, error), "missing: " + error);
        Assert.Equal(before, box.Components.Count);
    }

    [Fact]
    public void AddClick_without_a_script_manager_logs_and_adds_no_listener()
    {
        var go = _stage.Box("Start", 0, 0, 10, 10).SceneObject;
        _stage.Set("go", go);
        AppFacade.Reset();

        _stage.Run("UIUtility.AddClick(go, 'Hall.OnStart', '')");

        Assert.True(_stage.Log.Contains(LogType.Error, "Util AddClick luamgr is nil"));
        Assert.Null(go.GetComponent<Button>());
    }

    [Fact]
    public void Pointer_down_and_up_register_once_per_instance_and_a_second_instance_replaces_the_listener()
    {
        var go = _stage.Box("Seat", 100, 100, 100, 100).SceneObject;
        _stage.Set("go", go);
        _stage.Run("""
            ui1, ui2 = UIUtility.New(), UIUtility.New()
            ui1:AddPointerDown(go, function(o) record('first', o == go) end)
            ui1:AddPointerDown(go, function(o) record('again') end)
            ui1:AddPointerUp(go, function(o) record('up') end)
            """);

        _stage.Click(150, 150);
        Assert.Equal("first,up", _stage.Eval<string>("calls[1][1] .. ',' .. calls[2][1]"));
        Assert.True(_stage.Eval<bool>("calls[1][2]"));

        _stage.Run("calls = {}; ui2:AddPointerDown(go, function(o) record('second') end)");
        _stage.Click(150, 150);
        Assert.Equal("second,up", _stage.Eval<string>("calls[1][1] .. ',' .. calls[2][1]"));
        Assert.True(_stage.Eval<bool>("UIUtility.Get(go) == UIUtility.Get(go.transform)"));
    }

    [Fact]
    public void Three_AddDrop_calls_make_one_drop_call_three_handlers_and_drags_reach_their_handlers()
    {
        var item = _stage.Box("Item", 50, 50, 60, 60).SceneObject;
        var target = _stage.Box("Slot", 300, 50, 100, 100).SceneObject;
        _stage.Set("item", item);
        _stage.Set("slot", target);
        _stage.Run("""
            local ui = UIUtility.New()
            for i = 1, 3 do ui:AddDrop(slot, function(o, e) record('drop' .. i, o == slot) end) end
            UIUtility.AddBeginDrag(item, function(o, e) record('begin') end)
            UIUtility.AddDrag(item, function(o, e) record('step') end)
            UIUtility.AddEndDrag(item, function(o, e) record('end') end)
            """);

        _stage.Drag((80, 80), (150, 80), (350, 90));

        Assert.Equal("begin,step,step,drop1,drop2,drop3,end", _stage.Eval<string>("""
            (function() local t = {} for i, c in ipairs(calls) do t[i] = c[1] end return table.concat(t, ',') end)()
            """));
        Assert.Equal(3, target.GetComponents<DropBehaviour>().Count);
    }

    [Fact]
    public void Slider_toggle_scroll_and_input_registrations_call_their_functions_with_the_object()
    {
        var sliderRect = _stage.Box("Volume", 100, 100, 200, 40);
        var sliderGo = sliderRect.SceneObject;
        sliderGo.AddComponent<Slider>().FillRect = _stage.Box("Fill", 0, 0, 0, 40, _stage.Box("Fill Area", 0, 0, 200, 40, sliderRect));
        var toggleGo = _stage.Box("Mute", 400, 100, 40, 40).SceneObject;
        var toggle = toggleGo.AddComponent<Toggle>();
        var fieldGo = _stage.Box("Name", 100, 300, 200, 40).SceneObject;
        var field = fieldGo.AddComponent<InputField>();
        _stage.Set("slider", sliderGo);
        _stage.Set("toggle", toggleGo);
        _stage.Set("field", fieldGo);
        _stage.Run("""
            UIUtility.AddSliderEvent(slider, function(...) record('slider', select('#', ...), (...) == slider) end)
            UIUtility.AddToggleEvent(toggle, function(o) record('toggle', 1, o == toggle) end)
            UIUtility.AddInputValueChange(field, function(o) record('typed', 1, o == field) end)
            UIUtility.AddInputChangeEvent(field, function(o, text, info) record('edited:' .. text .. ':' .. info, 3, o == field) end, 'u')
            """);

        _stage.Drag((120, 120), (250, 120));
        _stage.Click(420, 120);
        _stage.Click(150, 320);
        _stage.Runtime.Input.TypeText("ab");
        _stage.Frame();
        _stage.Click(700, 500);

        var log = _stage.Eval<string>("""
            (function() local t = {} for i, c in ipairs(calls) do t[#t + 1] = c[1] .. '/' .. c[2] .. '/' .. tostring(c[3]) end return table.concat(t, ' ') end)()
            """)!;
        Assert.Contains("slider/1/true", log);
        Assert.Contains("toggle/1/true", log);
        Assert.Contains("typed/1/true", log);
        Assert.EndsWith("edited:ab:u/3/true", log);
        Assert.True(toggle.IsOn);
        Assert.Equal("ab", field.Text);
    }

    [Fact]
    public void A_scroll_registration_hears_the_list_move()
    {
        var view = _stage.Box("List", 0, 0, 400, 300);
        var list = view.SceneObject.AddComponent<ScrollRect>();
        list.Horizontal = false;
        list.Inertia = false;
        list.Content = _stage.Box("Content", 0, 0, 400, 1200, view);
        _stage.Set("list", view.SceneObject);
        _stage.Run("UIUtility.AddScrollValueChange(list, function(...) record(select('#', ...), (...) == list) end)");

        _stage.Drag((200, 150), (200, 200), (200, 260));

        Assert.True(Calls > 0);
        Assert.True(_stage.Eval<bool>("calls[1][1] == 1 and calls[1][2]"));
    }

    [Fact]
    public void Scripts_get_the_component_of_a_type_adding_it_only_when_missing()
    {
        var go = _stage.Box("Box", 0, 0, 10, 10).SceneObject;
        _stage.Set("t", go.Transform);

        _stage.Run("first = UIUtility.GetOrAddComponent(t, 'Button'); second = UIUtility.GetOrAddComponent(t, 'Button')");

        Assert.True(_stage.Eval<bool>("first == second and first ~= nil"));
        Assert.Single(go.GetComponents<Button>());
    }

    [Fact]
    public void Particle_scaling_reaches_every_system_below_and_only_them()
    {
        var go = _stage.Box("Fx", 0, 0, 10, 10).SceneObject;
        var flat = _stage.Runtime.CreateObject("flat", go.Transform).AddComponent<ParticleSystem>();
        var sized = _stage.Runtime.CreateObject("sized", go.Transform).AddComponent<ParticleSystem>();
        sized.StartSize3D = true;
        sized.SceneObject.SetActive(false);
        _stage.Set("fx", go);

        _stage.Run("UIUtility.ScaleParticles(fx, 2); UIUtility.ScaleParticlesWithSize(fx, 1, 2, 3)");

        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Assert.Equal(new Vector3(2, 4, 6), flat.Transform.LocalScale);
        Assert.Equal(new Vector3(2, 2, 2), sized.Transform.LocalScale);
        Assert.Equal(new Vector3(1, 2, 3), sized.StartSizeMultipliers);
        Assert.Empty(_stage.Errors);
    }
}
