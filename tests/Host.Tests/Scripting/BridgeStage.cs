using System.Numerics;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Templates;
using Pesk.Engine.UI;
using Pesk.Host.App;
using Pesk.Host.Scripting;
using Pesk.Lua;
using Pesk.Testing.Logging;
using Pesk.Testing.Scripting;
using Pesk.Testing.UI;

namespace Pesk.Host.Tests.Scripting;

/// <summary>
/// The script manager on "GameManager" (so that host components reach scripts by name), a
/// screen-sized overlay canvas and an event system, with pointer input injected frame by frame.
/// </summary>
internal sealed class BridgeStage : IDisposable
{
    private readonly ScriptRig _rig = new();

    public BridgeStage()
    {
        Runtime.CreateObject(ManagerName.Game);
        Manager = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        Lua = Manager.lua!;
        Root = new RectTransform();
        Runtime.CreateObject("Canvas", Root, null);
        Canvas = Root.SceneObject.AddComponent<Canvas>();
        Runtime.CreateObject("EventSystem").AddComponent<EventSystem>();
    }

    public Runtime Runtime => _rig.Runtime;

    public LogCapture Log => _rig.Log;

    public LuaManager Manager { get; }

    public LuaState Lua { get; }

    public RectTransform Root { get; }

    public Canvas Canvas { get; }

    public IEnumerable<string> Errors => Log.Errors;

    public void Run(string code) => Lua.Run(code, why: LoggedErrors);

    public T? Eval<T>(string expression) => Lua.Eval<T>(expression, LoggedErrors);

    /// <summary>Runs <paramref name="code"/> inside pcall (on line 1 of chunk "test") and returns the error message (null when it did not fail).</summary>
    public string? ErrorOf(string code) => Lua.ErrorOf(code, line: 1, why: LoggedErrors);

    public void Set<T>(string name, T value) => Lua.SetGlobal(name, value);

    /// <summary>An object made from a template whose <see cref="LuaBehaviour"/> names the table <paramref name="script"/>.</summary>
    public LuaBehaviour Behaviour(string name, string script, Transform? parent = null)
    {
        var json = $$"""
            { "name": "{{name}}", "components": [
                { "type": "LuaBehaviour", "fields": { "luaScriptName": "{{script}}", "data": "free text" } } ] }
            """;
        var obj = TemplateInstantiator.Instantiate(Runtime, ObjectTemplate.Parse(json, "test"), parent);
        return obj.GetComponent<LuaBehaviour>()!;
    }

    /// <summary>A rectangle with an image (so the pointer hits it), lower-left corner at (x, y) of its parent.</summary>
    public RectTransform Box(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var t = UiBuilder.Box(Runtime, name, x, y, w, h, parent ?? Root);
        t.SceneObject.AddComponent<Image>();
        return t;
    }

    public HeadlessBackend Backend => _rig.Backend;

    public void Frame() => _rig.Frame();

    /// <summary>One frame that took <paramref name="seconds"/> of real time.</summary>
    public void Frame(double seconds) => _rig.Frame(seconds);

    /// <summary>Frames of <paramref name="step"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void Wait(double seconds, double step = 1.0 / 30)
    {
        for (var t = step; t <= seconds + 1e-9; t += step)
            _rig.Frame(step);
    }

    public void MoveTo(float x, float y)
    {
        Runtime.Input.MovePointer(new Vector2(x, y));
        Frame();
    }

    public void Press()
    {
        Runtime.Input.PressPointer();
        Frame();
    }

    public void Release()
    {
        Runtime.Input.ReleasePointer();
        Frame();
    }

    /// <summary>Moves there, presses and releases, one frame each.</summary>
    public void Click(float x, float y)
    {
        MoveTo(x, y);
        Press();
        Release();
    }

    /// <summary>Presses at the first point, moves through the others one frame each, and releases at the last.</summary>
    public void Drag(params (float x, float y)[] path)
    {
        MoveTo(path[0].x, path[0].y);
        Press();
        foreach (var (x, y) in path.Skip(1))
            MoveTo(x, y);
        Release();
    }

    public void Dispose()
    {
        AppFacade.Reset();
        _rig.Dispose();
    }

    private string LoggedErrors() => string.Join("\n", Errors);
}
