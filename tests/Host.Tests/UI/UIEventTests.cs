using Pesk.Engine.Logging;
using Pesk.Engine.UI;
using Pesk.Host.Tests.Scripting;
using Pesk.Host.UI;

namespace Pesk.Host.Tests.UI;

/// <summary>Value changes with their values, the layout and scroll setters, and the engine notification listener.</summary>
public sealed class UIEventTests : IDisposable
{
    private readonly BridgeStage _stage = new();

    public UIEventTests() => _stage.Run("calls = {}; function record(...) calls[#calls + 1] = table.concat({...}, ' ') end");

    public void Dispose() => _stage.Dispose();

    private string Calls => _stage.Eval<string>("table.concat(calls, ',')")!;

    [Fact]
    public void Value_changes_hand_the_new_value_to_the_function()
    {
        var toggle = _stage.Box("Mute", 0, 0, 10, 10).SceneObject.AddComponent<Toggle>();
        var slider = _stage.Box("Volume", 0, 0, 10, 10).SceneObject.AddComponent<Slider>();
        var field = _stage.Box("Name", 0, 0, 10, 10).SceneObject.AddComponent<InputField>();
        _stage.Set("toggle", toggle.Transform);
        _stage.Set("slider", slider.Transform);
        _stage.Set("field", field.Transform);
        _stage.Run("""
            UIEvent.AddToggleValueChange(toggle, function(isOn) record('toggle', tostring(isOn)) end)
            UIEvent.AddSliderOnValueChange(slider, function(v) record('slider', v) end)
            UIEvent.AddInputFieldOnValueChange(field, function(text) record('field', text) end)
            """);

        toggle.IsOn = true;
        slider.Value = 0.25f;
        field.Text = "hi";

        Assert.Equal("toggle true,slider 0.25,field hi", Calls);
    }

    [Fact]
    public void Registrations_on_an_object_without_the_control_say_nothing_and_a_nil_transform_is_logged()
    {
        var bare = _stage.Box("Bare", 0, 0, 10, 10);
        _stage.Set("bare", bare);

        _stage.Run("""
            UIEvent.AddToggleValueChange(bare, record)
            UIEvent.AddSliderOnValueChange(bare, record)
            UIEvent.AddInputFieldOnValueChange(bare, record)
            """);
        Assert.False(_stage.Log.Contains("is error"));

        _stage.Run("UIEvent.AddSliderOnValueChange(nil, record)");
        Assert.True(_stage.Log.Contains(LogType.Log, "function AddSliderOnValueChange is error: "));
        Assert.Empty(_stage.Errors);
    }

    [Fact]
    public void Layout_and_scroll_setters_write_their_controls()
    {
        var column = _stage.Box("Column", 0, 0, 10, 10).SceneObject.AddComponent<VerticalLayoutGroup>();
        var row = _stage.Box("Row", 0, 0, 10, 10).SceneObject.AddComponent<HorizontalLayoutGroup>();
        var view = _stage.Box("List", 0, 0, 100, 100);
        var list = view.SceneObject.AddComponent<ScrollRect>();
        list.Content = _stage.Box("Content", 0, 0, 400, 400, view);
        _stage.Set("column", column.Transform);
        _stage.Set("row", row.Transform);
        _stage.Set("list", view);

        _stage.Run("""
            UIEvent.SetVerticalLayoutGroupSpacing(column, 12)
            UIEvent.SetHorizontalLayoutGroupSpacing(row, 7)
            UIEvent.SetScrollRectVerticalNormalizedPosition(list, 0)
            UIEvent.SetScrollRectHorizontalNormalizedPosition(list, 1)
            """);

        Assert.Equal(12f, column.Spacing);
        Assert.Equal(7f, row.Spacing);
        Assert.Equal(0f, list.VerticalNormalizedPosition, 3);
        Assert.Equal(1f, list.HorizontalNormalizedPosition, 3);
    }

    [Theory]
    [InlineData("UIEvent.SetScrollRectVerticalNormalizedPosition(bare, 1)", "function SetScrollRectVerticalNormalizedPosition is error: ")]
    [InlineData("UIEvent.SetScrollRectHorizontalNormalizedPosition(bare, 1)", "function SetScrollRectHhorizontalNormalizedPosition is error: ")]
    [InlineData("UIEvent.SetVerticalLayoutGroupSpacing(bare, 1)", "function SetVerticalLayoutGroupSpacing is error: ")]
    [InlineData("UIEvent.SetHorizontalLayoutGroupSpacing(nil, 1)", "function SetHorizontalLayoutGroupSpacing is error: ")]
    public void A_setter_without_its_control_logs_the_failure_and_the_script_goes_on(string call, string text)
    {
        _stage.Set("bare", _stage.Box("Bare", 0, 0, 10, 10));

        _stage.Run(call + "; after = true");

        Assert.True(_stage.Eval<bool>("after"));
        Assert.True(_stage.Log.Contains(LogType.Log, text));
    }

    [Fact]
    public void The_engine_listener_forwards_its_objects_notifications_and_releases_its_handles()
    {
        var box = _stage.Box("Panel", 0, 0, 100, 100);
        var other = _stage.Box("Other", 200, 0, 100, 100);
        _stage.Set("go", box.SceneObject);
        _stage.Run("""
            local l = EngineEventListener.Get(go)
            same = (l == EngineEventListener.Get(go))
            updates = 0
            l.onStart = function(o) record('start', tostring(o == go)) end
            l.onUpdate = function(o) updates = updates + 1 end
            l.onRectTransformDimensionsChange = function() record('size') end
            l.onBeforeTransformParentChanged = function() record('before') end
            l.onTransformParentChanged = function() record('parent') end
            l.onEnable = function() record('enable') end
            l.onDestroy = function(...) record('destroy', select('#', ...)) end
            """);
        var listener = box.SceneObject.GetComponent<EngineEventListener>()!;
        var handle = listener.onUpdate!;

        _stage.Frame();
        _stage.Frame();
        box.SizeDelta = new(50, 50);
        box.SetParent(other);
        box.SceneObject.SetActive(false);
        box.SceneObject.SetActive(true);
        box.SceneObject.Destroy();
        _stage.Frame();

        Assert.True(_stage.Eval<bool>("same"));
        Assert.Equal("start true,size,before,parent,destroy 0", Calls);
        Assert.True(_stage.Eval<int>("updates") >= 2);
        Assert.False(handle.IsAlive);
        Assert.Null(listener.onUpdate);
    }
}
