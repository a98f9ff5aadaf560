using System.Numerics;
using Pesk.Engine.Audio;
using Pesk.Engine.Input;
using Pesk.Engine.UI;

namespace Pesk.Engine.Scripting.Tests;

public sealed class EngineScriptTests : IDisposable
{
    private readonly EngineTypeRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_script_drives_a_scene_object_through_the_engine_table()
    {
        _rig.Frame(0.05);
        _rig.Run("""
            local V3 = Engine.Vector3
            local go = Engine.SceneObject.New('ship')
            go.tag = 'Player'
            go.layer = 5
            local src = go:AddComponent('AudioSource')
            src.volume = 0.25
            go.transform.position = V3.New(1, 2, 3)
            local child = Engine.SceneObject.New('gun', go.transform)
            child.transform.localPosition = V3.New(0, 1, 0)
            childWorld = child.transform.position
            dt, frames = Engine.Time.deltaTime, Engine.Time.frameCount
            width, height = Engine.Screen.width, Engine.Screen.height
            found = go.transform:Find('gun') == child.transform
            childCount = go.transform.childCount
            first = go.transform:GetChild(0) == child.transform
            missing = go.transform:GetChild(5)
            """);
        var ship = _rig.Runtime.Find("ship")!;
        Assert.Equal(new Vector3(1, 2, 3), ship.Transform.Position);
        Assert.Equal("Player", ship.Tag);
        Assert.Equal(5, ship.Layer);
        Assert.Equal(0.25f, ship.GetComponent<AudioSource>()!.Volume);
        Assert.Equal(new Vector3(1, 3, 3), _rig.Lua.GetGlobal<Vector3>("childWorld"));
        Assert.Equal(0.05f, _rig.Eval<float>("dt"), 4);
        Assert.Equal(1, _rig.Eval<int>("frames"));
        Assert.Equal(800, _rig.Eval<int>("width"));
        Assert.Equal(600, _rig.Eval<int>("height"));
        Assert.True(_rig.Eval<bool>("found and first and missing == nil"));
        Assert.Equal(1, _rig.Eval<int>("childCount"));
    }

    [Fact]
    public void Active_flags_follow_the_hierarchy()
    {
        _rig.Run("""
            parent = Engine.SceneObject.New('p')
            child = Engine.SceneObject.New('c', parent.transform)
            parent:SetActive(false)
            """);
        Assert.True(_rig.Eval<bool>("child.activeSelf"));
        Assert.False(_rig.Eval<bool>("child.activeInHierarchy"));
        Assert.False(_rig.Eval<bool>("parent.activeSelf"));
    }

    [Fact]
    public void Components_are_found_by_class_or_base_class_name()
    {
        _rig.Run("""
            local go = Engine.SceneObject.NewUI('label', nil)
            text = go:AddComponent('Text')
            text.text = 'hello'
            asGraphic = go:GetComponent('Graphic') == text
            asEngineName = go:GetComponent('Engine.Text') == text
            rect = go.transform
            rect.sizeDelta = Engine.Vector2.New(200, 40)
            rect.anchoredPosition = Engine.Vector2.New(10, 20)
            rect.pivot = Engine.Vector2.New(0, 1)
            """);
        var label = _rig.Runtime.Find("label")!;
        Assert.Equal("hello", label.GetComponent<Text>()!.Value);
        Assert.True(_rig.Eval<bool>("asGraphic and asEngineName"));
        var rect = Assert.IsType<RectTransform>(label.Transform);
        Assert.Equal(new Vector2(200, 40), rect.SizeDelta);
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);
        Assert.Equal(new Vector2(0, 1), rect.Pivot);
        Assert.Equal("hello", _rig.Eval<string>("text.text"));
    }

    [Fact]
    public void Value_types_are_immutable_and_compared_with_Equals()
    {
        _rig.Run("""
            local V = Engine.Vector3
            a = V.New(1, 2, 3)
            sum = a:Add(V.one)
            sameValue = sum:Equals(V.New(2, 3, 4))
            sameHandle = sum == V.New(2, 3, 4)
            q = Engine.Quaternion.Euler(0, 90, 0)
            turned = q:MulVector(V.forward)
            """);
        Assert.True(_rig.Eval<bool>("sameValue"));
        Assert.False(_rig.Eval<bool>("sameHandle"));
        Assert.Equal(new Vector3(1, 2, 3), _rig.Lua.GetGlobal<Vector3>("a"));
        var turned = _rig.Lua.GetGlobal<Vector3>("turned");
        Assert.Equal(1f, turned.X, 4);
        Assert.Equal(0f, turned.Z, 4);
        Assert.Contains("'x' of 'Engine.Vector3' is read-only", _rig.ErrorOf("a.x = 5"));
    }

    [Fact]
    public void Input_reads_keys_by_key_code_and_the_pointer()
    {
        _rig.Runtime.Input.PressKey(KeyCode.Space);
        _rig.Runtime.Input.MovePointer(new Vector2(30, 40));
        _rig.Frame();
        Assert.True(_rig.Eval<bool>("Engine.Input.GetKey(Engine.KeyCode.Space)"));
        Assert.True(_rig.Eval<bool>("Engine.Input.GetKeyDown(Engine.KeyCode.Space)"));
        Assert.False(_rig.Eval<bool>("Engine.Input.GetKey(Engine.KeyCode.A)"));
        Assert.Equal(30f, _rig.Eval<float>("Engine.Input.mousePosition.x"));
        Assert.Equal(40f, _rig.Eval<float>("Engine.Input.mousePosition.y"));
        _rig.Frame();
        Assert.False(_rig.Eval<bool>("Engine.Input.GetKeyDown(Engine.KeyCode.Space)"));
    }

    [Fact]
    public void Time_scale_set_by_a_script_scales_the_next_frame()
    {
        _rig.Run("Engine.Time.timeScale = 0.5");
        _rig.Frame(0.1);
        Assert.Equal(0.05f, _rig.Eval<float>("Engine.Time.deltaTime"), 4);
        Assert.Equal(0.1f, _rig.Eval<float>("Engine.Time.unscaledDeltaTime"), 4);
    }

    [Fact]
    public void A_button_calls_a_listener_added_by_a_script_until_the_listeners_are_removed()
    {
        _rig.Run("""
            clicks = 0
            button = Engine.SceneObject.NewUI('ok', nil):AddComponent('Button')
            button.onClick:AddListener(function() clicks = clicks + 1 end)
            """);
        var button = _rig.Runtime.Find("ok")!.GetComponent<Button>()!;
        button.Press();
        button.Press();
        Assert.Equal(2, _rig.Eval<int>("clicks"));
        _rig.Run("button.onClick:RemoveAllListeners()");
        button.Press();
        Assert.Equal(2, _rig.Eval<int>("clicks"));
    }

    [Fact]
    public void A_toggle_hands_its_value_to_a_script_listener()
    {
        _rig.Run("""
            toggle = Engine.SceneObject.NewUI('t', nil):AddComponent('Toggle')
            toggle.onValueChanged:AddListener(function(on) seen = on end)
            toggle.isOn = true
            """);
        Assert.True(_rig.Eval<bool>("seen"));
    }
}
