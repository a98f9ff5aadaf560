using Pesk.Engine.Core;
using Pesk.Engine.Templates;
using Pesk.Lua;

namespace Pesk.Host.Scripting;

/// <summary>The script surfaces of <see cref="ObjectPoolManager"/> and <see cref="GameObjectPool"/> (framework module).</summary>
internal static class ObjectPoolManagerScript
{
    [ScriptBinding]
    private static void Register(LuaState lua)
    {
        lua.RegisterType<ObjectPoolManager>("Pesk.ObjectPoolManager")
            .Method("CreatePool", (ObjectPoolManager m, string poolName, int initSize, int maxSize, ObjectTemplate prefab) => m.CreatePool(poolName, initSize, maxSize, prefab))
            .Method("GetPool", (ObjectPoolManager m, string poolName) => m.GetPool(poolName))
            .Method("Get", (ObjectPoolManager m, string poolName) => m.Get(poolName))
            .Method("Release", (ObjectPoolManager m, string poolName, SceneObject go) => m.Release(poolName, go));
        lua.RegisterType<GameObjectPool>("Pesk.GameObjectPool")
            .Constructor((string poolName, ObjectTemplate prefab, int initCount, int maxSize, Transform root) => new GameObjectPool(poolName, prefab, initCount, maxSize, root))
            .Method("NextAvailableObject", (GameObjectPool p) => p.NextAvailableObject())
            .Method("ReturnObjectToPool", (GameObjectPool p, string pool, SceneObject po) => p.ReturnObjectToPool(pool, po))
            .Method("Clear", (GameObjectPool p) => p.Clear());
    }
}
