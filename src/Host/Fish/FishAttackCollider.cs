using Pesk.Engine.Collisions;
using Pesk.Engine.Core;
using Pesk.Host.Diagnostics;
using Pesk.Host.UI;
using Pesk.Lua;

namespace Pesk.Host.Fish;

/// <summary>A fish's attack trigger: tells the script (handle(fishName)) which other fish it touched.</summary>
public sealed class FishAttackCollider : Behaviour
{
    public LuaFunction? luaFunc;

    /// <summary>The 2D collider on the same object.</summary>
    public Collider2D? attacCollider;

    protected override void Awake() => attacCollider = GetComponent<Collider2D>();

    /// <summary>Stores the handle, releasing the one it replaces.</summary>
    public void AddAttackListener(LuaFunction? func) => luaFunc = Handles.Replace(luaFunc, func);

    public void EnableAttack(bool state)
    {
        if (attacCollider is { IsAlive: true } c)
            c.Enabled = state;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var obj = other.SceneObject;
        if (obj.Tag != FishRoot.FishTag)
            return;
        var mine = FishRoot.Of(SceneObject);
        var theirs = FishRoot.Of(obj);
        if (ReferenceEquals(mine, theirs))
            return;
        LOG.Log("collider success " + mine.Name + ", collider " + theirs.Name);
        if (luaFunc is null)
            return;
        LOG.Log("collider fish" + theirs.Name);
        luaFunc.Call(theirs.Name);
    }

    protected override void OnDestroy()
    {
        luaFunc?.Dispose();
        luaFunc = null;
    }
}
