using Pesk.Engine.Collisions;
using Pesk.Engine.Core;
using Pesk.Host.UI;
using Pesk.Lua;

namespace Pesk.Host.Fish;

/// <summary>
/// A bullet's trigger: calls the script's handle with the name of the fish (the object of its
/// <see cref="FishController"/>) it entered. Unless <see cref="stayCollider"/> is set the handle is
/// released after the first report, so a bullet reports one fish until it is re-armed.
/// </summary>
public sealed class BulletCollider : Behaviour
{
    public LuaFunction? luaFunc;

    /// <summary>Keep reporting after the first hit.</summary>
    public bool stayCollider;

    /// <summary>Stores the handle (releasing the one it replaces) and the flag.</summary>
    public void AttachColliderListener(LuaFunction? func, bool stay)
    {
        luaFunc = Handles.Replace(luaFunc, func);
        stayCollider = stay;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (luaFunc is null || other.SceneObject.Tag != FishRoot.FishTag)
            return;
        var fish = other.SceneObject.GetComponentInParent<FishController>();
        if (fish is null)
            return;
        var func = luaFunc;
        if (!stayCollider)
            luaFunc = null;
        func.Call(fish.SceneObject.Name);
        if (!stayCollider && !ReferenceEquals(func, luaFunc))
            func.Dispose();
    }

    protected override void OnDestroy()
    {
        luaFunc?.Dispose();
        luaFunc = null;
    }
}
