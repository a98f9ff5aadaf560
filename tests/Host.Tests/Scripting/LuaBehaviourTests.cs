using Pesk.Engine.Logging;
using Pesk.Engine.UI;
using Pesk.Host.Scripting;

namespace Pesk.Host.Tests.Scripting;

public sealed class LuaBehaviourTests : IDisposable
{
    private readonly BridgeStage _stage = new();

    public void Dispose() => _stage.Dispose();

    private List<object?> Sequence(string name)
    {
        var list = new List<object?>();
        for (var i = 1; _stage.Eval<bool>($"{name}[{i}] ~= nil"); i++)
            list.Add(_stage.Eval<object>($"{name}[{i}]"));
        return list;
    }

    [Fact]
    public void Life_events_reach_the_table_the_template_names()
    {
        _stage.Run("""
            Hall = { Panel = {} }
            local P = Hall.Panel
            calls = {}
            local function note(s) calls[#calls + 1] = s end
            function P.Awake(...) awakeGo = ...; note('Awake:' .. select('#', ...)) end
            function P.Start(...) note('Start:' .. select('#', ...)) end
            function P.OnClick(...) local go = ...; note('OnClick:' .. (go ~= nil and go.name or select('#', ...))) end
            function P.OnTweenAnimCall(...) note('Tween:' .. table.concat({ ... }, ',')) end
            function P.OnDestroy(...) note('OnDestroy:' .. select('#', ...)); print('OnDestroy ran') end
            """);
        var panel = _stage.Behaviour("Panel", "Hall.Panel");
        Assert.Equal("free text", panel.data);
        Assert.Equal(["Awake:1"], Sequence("calls"));
        _stage.Set("panelGo", panel.SceneObject);
        Assert.True(_stage.Eval<bool>("awakeGo == panelGo"));

        _stage.Frame();
        _stage.Frame();
        panel.OnClick();
        panel.OnClickEvent(_stage.Box("Other", 0, 0, 10, 10).SceneObject);
        _stage.Set("panel", panel);
        _stage.Run("panel:OnTweenAnimCall('hit')");
        panel.SceneObject.Destroy();
        _stage.Frame();

        Assert.Equal(["Awake:1", "Start:0", "OnClick:0", "OnClick:Other", "Tween:hit", "OnDestroy:0"], Sequence("calls"));
        var log = _stage.Log.Entries.Select(e => e.Message).ToList();
        var ran = log.IndexOf("OnDestroy ran");
        Assert.True(ran >= 0 && log.IndexOf("~Panel was destroy!") > ran, string.Join("\n", log));
        Assert.Empty(_stage.Errors);
    }

    [Fact]
    public void Missing_functions_are_errors_only_where_the_call_has_one_argument()
    {
        _stage.Run("Empty = {}");
        var panel = _stage.Behaviour("Panel", "Empty");
        _stage.Frame();
        panel.OnClick();
        panel.OnClickEvent(panel.SceneObject);
        panel.OnTweenAnimCall("x");
        _stage.Set("panel", panel);
        _stage.Set("btn", _stage.Box("Btn", 0, 0, 10, 10).SceneObject);
        _stage.Run("panel:AddClick(btn, function() end)");
        var click = panel.buttons["Btn"];
        panel.SceneObject.Destroy();
        _stage.Frame();

        Assert.Equal(
            ["LuaManager CallFunction func is null funcName = Empty.Awake", "LuaManager CallFunction func is null funcName = Empty.OnTweenAnimCall"],
            _stage.Errors);
        foreach (var name in new[] { "Start", "OnClick", "OnDestroy" })
            Assert.True(_stage.Log.Contains(LogType.Warning, "Lua function Empty." + name + " does not exist"), name);
        // Without "OnDestroy" the click handles are still released and the destroy line written.
        Assert.False(click.IsAlive);
        Assert.Empty(panel.buttons);
        Assert.True(_stage.Log.Contains(LogType.Log, "~Panel was destroy!"));
    }

    [Fact]
    public void AddClick_adds_a_button_when_missing_and_a_pointer_click_calls_the_handler_with_the_object()
    {
        var btn = _stage.Box("Btn", 100, 100, 100, 50).SceneObject;
        _stage.Set("panel", _stage.Behaviour("Panel", "Empty"));
        _stage.Set("btn", btn);
        _stage.Run("""
            clicked = {}
            panel:AddClick(btn, function(go) clicked[#clicked + 1] = go end)
            panel:AddClick(nil, function() end)
            panel:AddClick(btn, nil)
            """);
        var button = btn.GetComponent<Button>();
        Assert.NotNull(button);
        Assert.Equal(1, button.OnClick.ListenerCount);

        _stage.Click(400, 400);
        Assert.Equal(0, _stage.Eval<int>("#clicked"));
        _stage.Click(150, 120);
        Assert.Equal(1, _stage.Eval<int>("#clicked"));
        Assert.True(_stage.Eval<bool>("clicked[1] == btn"));
    }

    [Fact]
    public void Same_named_objects_share_one_entry_while_each_button_keeps_its_own_listener()
    {
        var panel = _stage.Behaviour("Panel", "Empty");
        _stage.Set("panel", panel);
        _stage.Set("a", _stage.Box("Btn", 0, 0, 100, 100).SceneObject);
        _stage.Set("b", _stage.Box("Btn", 200, 0, 100, 100).SceneObject);
        _stage.Run("""
            clicked = {}
            panel:AddClick(a, function() clicked[#clicked + 1] = 'a' end)
            panel:AddClick(b, function() clicked[#clicked + 1] = 'b' end)
            """);
        Assert.Single(panel.buttons);
        var later = panel.buttons["Btn"];

        _stage.Click(50, 50);
        _stage.Click(250, 50);
        Assert.Equal(["a", "b"], Sequence("clicked"));

        // Clearing releases the entry (the later handle): b's listener stays but calls nothing.
        _stage.Run("panel:ClearClick(); clicked = {}");
        Assert.False(later.IsAlive);
        _stage.Click(250, 50);
        _stage.Click(50, 50);
        Assert.Equal(["a"], Sequence("clicked"));

        _stage.Run("panel:RemoveClick(a); panel:RemoveClick(Engine.SceneObject.New('plain')); clicked = {}");
        _stage.Click(50, 50);
        Assert.Empty(Sequence("clicked"));
        Assert.Equal(0, _stage.Runtime.FindAll<Button>().First(x => x.SceneObject.Transform.Position.X < 100).OnClick.ListenerCount);
    }

    [Fact]
    public void Pointer_down_keeps_the_first_handle_and_the_listener_serves_scripts_through_Get()
    {
        var box = _stage.Box("Box", 100, 100, 100, 100).SceneObject;
        var bare = _stage.Box("Bare", 300, 100, 100, 100).SceneObject;
        _stage.Set("panel", _stage.Behaviour("Panel", "Empty"));
        _stage.Set("box", box);
        _stage.Set("bare", bare);
        _stage.Run("""
            events = {}
            local function note(s) return function(go) events[#events + 1] = s .. ':' .. go.name end end
            panel:AddPointerDown(box, note('first'))
            panel:AddPointerDown(box, note('second'))
            panel:AddPointerUp(box, note('up'))
            panel:AddPointerUp(box, note('up again'))
            panel:AddPointerDown(bare, nil)
            panel:AddPointerDown(nil, note('none'))
            local L = Pesk.LuaBehaviour
            sameListener = L.Get(box) == L.Get(box.transform)
            L.Get(box).onEnter = note('enter')
            L.Get(box).onClick = note('click')
            """);
        Assert.True(_stage.Eval<bool>("sameListener"));
        Assert.Null(bare.GetComponent<EventTriggerListener>());

        _stage.MoveTo(150, 150);
        _stage.Press();
        _stage.Release();
        Assert.Equal(["enter:Box", "first:Box", "up:Box", "click:Box"], Sequence("events"));

        // The listener lets go of the functions scripts gave it when it is destroyed.
        var enter = ((ScriptFunctionTarget)box.GetComponent<EventTriggerListener>()!.onEnter!.Target!).Function;
        box.Destroy();
        _stage.Frame();
        Assert.False(enter.IsAlive);
    }

    [Fact]
    public void Control_listeners_call_with_the_control_and_its_value()
    {
        var slider = _stage.Box("Volume", 0, 0, 10, 10).SceneObject.AddComponent<Slider>();
        var toggle = _stage.Box("Mute", 0, 0, 10, 10).SceneObject.AddComponent<Toggle>();
        var field = _stage.Box("Nick", 0, 0, 10, 10).SceneObject.AddComponent<InputField>();
        var plain = _stage.Box("Plain", 0, 0, 10, 10).SceneObject;
        var panel = _stage.Behaviour("Panel", "Empty");
        _stage.Set("panel", panel);
        _stage.Set("slider", slider);
        _stage.Set("toggle", toggle);
        _stage.Set("field", field);
        _stage.Set("plain", plain);
        _stage.Run("""
            calls = {}
            panel:AddSliderListener(slider, function(...) calls[#calls + 1] = select('#', ...) .. ':' .. tostring((...) == slider) end)
            panel:AddToggleListener(toggle, function(t, isOn) calls[#calls + 1] = tostring(t == toggle) .. ':' .. tostring(isOn) end)
            panel:AddInputFieldEndEditorListener(field.gameObject, function(go, text) calls[#calls + 1] = go.name .. ':' .. text end)
            panel:AddInputFieldEndEditorListener(plain, function() calls[#calls + 1] = 'plain' end)
            slider.value = 0.5
            toggle.isOn = true
            field:ActivateInputField()
            field.text = 'abc'
            field:DeactivateInputField()
            """);
        Assert.Equal(["1:true", "true:true", "Nick:abc"], Sequence("calls"));
        Assert.Equal(["Mute", "Nick", "Volume"], panel.buttons.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Cleared_value_change_handles_leave_listeners_that_fire_and_call_nothing()
    {
        var slider = _stage.Box("Volume", 0, 0, 10, 10).SceneObject.AddComponent<Slider>();
        var view = _stage.Box("List", 0, 0, 100, 100);
        var list = view.SceneObject.AddComponent<ScrollRect>();
        var content = _stage.Box("Content", 0, 0, 400, 100, view);
        list.Content = content;
        list.Vertical = false;
        var panel = _stage.Behaviour("Panel", "Empty");
        _stage.Set("panel", panel);
        _stage.Set("slider", slider);
        _stage.Set("list", list);
        _stage.Set("plain", _stage.Box("Plain", 0, 0, 10, 10).SceneObject);
        _stage.Run("""
            calls = {}
            panel:AddSliderChange(slider.gameObject, function(go, value) calls[#calls + 1] = go.name .. ':' .. value end)
            panel:AddValueChange(list.gameObject, function(go, pos) calls[#calls + 1] = go.name .. ':' .. pos.x end)
            panel:AddSliderChange(nil, function() end)
            panel:AddSliderChange(plain, function() calls[#calls + 1] = 'plain' end)
            panel:AddValueChange(plain, function() calls[#calls + 1] = 'plain' end)
            """);
        Assert.True(_stage.Log.Contains(LogType.Error, "LuaBehaviour AddSliderChange: Plain has no Slider"));
        Assert.True(_stage.Log.Contains(LogType.Error, "LuaBehaviour AddValueChange: Plain has no ScrollRect"));
        Assert.Equal(2, panel.scrollrects.Count);
        var handles = panel.scrollrects.ToList();

        _stage.Frame();
        _stage.Run("slider.value = 0.25; list.horizontalNormalizedPosition = 1");
        _stage.Frame();
        Assert.Equal(["Volume:0.25", "List:1"], Sequence("calls"));

        _stage.Run("panel:ClearValueChange(); calls = {}");
        Assert.Equal([null, null], panel.scrollrects);
        Assert.All(handles, h => Assert.False(h!.IsAlive));
        _stage.Run("slider.value = 0.75; list.horizontalNormalizedPosition = 0");
        _stage.Frame();
        Assert.Equal(1, slider.OnValueChanged.ListenerCount);
        Assert.Equal(1, list.OnValueChanged.ListenerCount);
        Assert.Empty(Sequence("calls"));
    }

    [Fact]
    public void Destruction_releases_the_click_handles_but_not_the_value_or_pointer_handles()
    {
        var panel = _stage.Behaviour("Panel", "Empty");
        var box = _stage.Box("Box", 0, 0, 10, 10).SceneObject;
        var slider = _stage.Box("Volume", 0, 0, 10, 10).SceneObject.AddComponent<Slider>();
        _stage.Set("panel", panel);
        _stage.Set("box", box);
        _stage.Set("slider", slider);
        _stage.Run("""
            panel:AddClick(box, function() end)
            panel:AddToggleListener(Engine.SceneObject.New('Mute'):AddComponent('Toggle'), function() end)
            panel:AddSliderChange(slider.gameObject, function() end)
            panel:AddPointerDown(box, function() end)
            panel:AddPointerUp(box, function() end)
            """);
        var clicks = panel.buttons.Values.ToList();
        var kept = panel.scrollrects.Concat(panel.poinsterDowns.Values).Concat(panel.poinsterUps.Values).ToList();
        Assert.Equal(2, clicks.Count);
        Assert.Equal(3, kept.Count);

        panel.SceneObject.Destroy();
        _stage.Frame();
        Assert.All(clicks, h => Assert.False(h.IsAlive));
        Assert.All(kept, h => Assert.True(h!.IsAlive));
    }

    [Fact]
    public void The_script_surface_has_the_listed_overloads_and_nothing_of_the_template_fields()
    {
        var item = _stage.Box("Item", 0, 0, 10, 10).SceneObject;
        var list = _stage.Box("List", 0, 0, 10, 10).SceneObject.AddComponent<ScrollRect>();
        _stage.Set("panel", _stage.Behaviour("Panel", "Empty"));
        _stage.Set("item", item);
        _stage.Set("list", list);
        _stage.Run("""
            local f = function() end
            panel:AddDrag(item, f)
            panel:AddBeginDrag(item, f)
            """);
        var drag = item.GetComponent<DragBehaviour>()!;
        Assert.Same(item, drag.obj);
        Assert.Null(drag.canvas);
        Assert.False(drag.needPanDing);
        Assert.Single(item.GetComponents<DragBehaviour>());

        _stage.Run("""
            local f = function() end
            panel:AddDrag(item, f, 'Canvas')
            panel:AddBeginDrag(item, f, false, list)
            """);
        Assert.Same(_stage.Canvas, drag.canvas);
        Assert.True(drag.needPanDing);
        Assert.Same(list, drag.scroll);
        Assert.Single(item.GetComponents<DragBehaviour>());

        Assert.True(_stage.Eval<bool>("LuaBehaviour == nil and Pesk.LuaBehaviour ~= nil"));
        foreach (var member in new[] { "luaScriptName", "data", "buttons", "OnClick" })
            Assert.Contains($"field or property '{member}' does not exist in 'Pesk.LuaBehaviour'", _stage.ErrorOf($"return panel.{member}"));
        Assert.True(_stage.Eval<bool>("Pesk.LuaBehaviour.Get(nil) == nil"));
    }
}
