using System.Numerics;
using Pesk.Engine.Collisions;
using Pesk.Engine.Mathematics;
using Pesk.Lua;

namespace Pesk.Engine.Scripting;

/// <summary>
/// Colliders, ray casts and layers: <c>Engine.Collider2D</c>, <c>Engine.BoxCollider2D</c>,
/// <c>Engine.CircleCollider2D</c>, <c>Engine.Collider</c>, <c>Engine.BoxCollider</c>,
/// <c>Engine.Ray</c>, <c>Engine.RaycastHit2D</c>, <c>Engine.RaycastHit</c>,
/// <c>Engine.Physics2D</c>, <c>Engine.Physics</c> and <c>Engine.LayerMask</c>. A ray cast that
/// hits nothing returns a hit whose <c>collider</c> is nil.
/// </summary>
internal static class PhysicsScript
{
    internal static void Register(LuaState lua)
    {
        lua.RegisterType<Collider2D>("Engine.Collider2D")
            .Property("isTrigger", (Collider2D c) => c.IsTrigger, (c, v) => c.IsTrigger = v)
            .Property("offset", (Collider2D c) => c.Offset, (c, v) => c.Offset = v)
            .ReadOnly("bounds", (Collider2D c) => c.Bounds)
            .Method("OverlapPoint", (Collider2D c, Vector2 point) => c.OverlapPoint(point));
        lua.RegisterType<BoxCollider2D>("Engine.BoxCollider2D")
            .Property("size", (BoxCollider2D c) => c.Size, (c, v) => c.Size = v);
        lua.RegisterType<CircleCollider2D>("Engine.CircleCollider2D")
            .Property("radius", (CircleCollider2D c) => c.Radius, (c, v) => c.Radius = v);
        lua.RegisterType<Collider>("Engine.Collider")
            .Property("isTrigger", (Collider c) => c.IsTrigger, (c, v) => c.IsTrigger = v);
        lua.RegisterType<BoxCollider>("Engine.BoxCollider")
            .Property("center", (BoxCollider c) => c.Center, (c, v) => c.Center = v)
            .Property("size", (BoxCollider c) => c.Size, (c, v) => c.Size = v);

        lua.RegisterType<Ray>("Engine.Ray")
            .Constructor((Vector3 origin, Vector3 direction) => new Ray(origin, direction))
            .ReadOnly("origin", (Ray r) => r.Origin)
            .ReadOnly("direction", (Ray r) => r.Direction)
            .Method("GetPoint", (Ray r, float distance) => r.GetPoint(distance));
        lua.RegisterType<RaycastHit2D>("Engine.RaycastHit2D")
            .ReadOnly("collider", (RaycastHit2D h) => h.Collider)
            .ReadOnly("transform", (RaycastHit2D h) => h.Transform)
            .ReadOnly("point", (RaycastHit2D h) => h.Point)
            .ReadOnly("normal", (RaycastHit2D h) => h.Normal)
            .ReadOnly("distance", (RaycastHit2D h) => h.Distance)
            .ReadOnly("fraction", (RaycastHit2D h) => h.Fraction);
        lua.RegisterType<RaycastHit>("Engine.RaycastHit")
            .ReadOnly("collider", (RaycastHit h) => h.Collider)
            .ReadOnly("transform", (RaycastHit h) => h.Transform)
            .ReadOnly("point", (RaycastHit h) => h.Point)
            .ReadOnly("normal", (RaycastHit h) => h.Normal)
            .ReadOnly("distance", (RaycastHit h) => h.Distance);

        lua.RegisterStaticType("Engine.Physics2D")
            .StaticReadOnly("DefaultRaycastLayers", () => Physics2D.DefaultRaycastLayers)
            .StaticReadOnly("AllLayers", () => Physics2D.AllLayers)
            .Static("Raycast", (Vector2 origin, Vector2 direction) => Physics2D.Raycast(origin, direction))
            .Static("Raycast", (Vector2 origin, Vector2 direction, float distance) => Physics2D.Raycast(origin, direction, distance))
            .Static("Raycast", (Vector2 origin, Vector2 direction, float distance, int layerMask) => Physics2D.Raycast(origin, direction, distance, layerMask))
            .Static("RaycastAll", (Vector2 origin, Vector2 direction, float distance, int layerMask) => Physics2D.RaycastAll(origin, direction, distance, layerMask))
            .Static("OverlapPoint", (Vector2 point) => Physics2D.OverlapPoint(point))
            .Static("OverlapPoint", (Vector2 point, int layerMask) => Physics2D.OverlapPoint(point, layerMask));
        lua.RegisterStaticType("Engine.Physics")
            .StaticReadOnly("DefaultRaycastLayers", () => Physics.DefaultRaycastLayers)
            .StaticReadOnly("AllLayers", () => Physics.AllLayers)
            .Static("Raycast", (Ray ray) => Cast(ray, float.PositiveInfinity, Physics.DefaultRaycastLayers))
            .Static("Raycast", (Ray ray, float maxDistance) => Cast(ray, maxDistance, Physics.DefaultRaycastLayers))
            .Static("Raycast", (Ray ray, float maxDistance, int layerMask) => Cast(ray, maxDistance, layerMask))
            .Static("RaycastAll", (Ray ray, float maxDistance, int layerMask) => Physics.RaycastAll(ray, maxDistance, layerMask));
        lua.RegisterStaticType("Engine.LayerMask")
            .Static("NameToLayer", (string name) => LayerMask.NameToLayer(name))
            .Static("LayerToName", (int layer) => LayerMask.LayerToName(layer))
            .Static("GetMask", (string[] layerNames) => LayerMask.GetMask(layerNames))
            .Static("GetMask", (string name) => LayerMask.GetMask(name))
            .Static("GetMask", (string a, string b) => LayerMask.GetMask(a, b))
            .Static("GetMask", (string a, string b, string c) => LayerMask.GetMask(a, b, c));
    }

    private static RaycastHit Cast(Ray ray, float maxDistance, int layerMask)
    {
        Physics.Raycast(ray, out var hit, maxDistance, layerMask);
        return hit;
    }
}
