using System.Collections.Concurrent;
using System.Reflection;
using Pesk.Engine.Collisions;
using Pesk.Engine.Rendering;
using Pesk.Engine.UI;

namespace Pesk.Engine.Core;

/// <summary>The <see cref="ComponentRoles"/> of each component type, worked out once per type.</summary>
internal static class ComponentRoleTable
{
    private static readonly ConcurrentDictionary<Type, ComponentRoles> s_roles = new();

    private static readonly (Type Type, ComponentRoles Role)[] s_kinds =
    [
        (typeof(Renderer), ComponentRoles.Renderer),
        (typeof(Canvas), ComponentRoles.UiNode | ComponentRoles.Canvas),
        (typeof(CanvasGroup), ComponentRoles.UiNode),
        (typeof(Mask), ComponentRoles.UiNode),
        (typeof(RectMask2D), ComponentRoles.UiNode),
        (typeof(Graphic), ComponentRoles.Graphic),
        (typeof(IEventSystemHandler), ComponentRoles.EventHandler),
        (typeof(IMeshModifier), ComponentRoles.MeshModifier),
    ];

    public static ComponentRoles Of(Type type) => s_roles.GetOrAdd(type, static t =>
    {
        var roles = ComponentRoles.None;
        foreach (var (kind, role) in s_kinds)
        {
            if (kind.IsAssignableFrom(t))
                roles |= role;
        }
        if (typeof(Behaviour).IsAssignableFrom(t))
        {
            if (Overrides(t, nameof(Behaviour.OnTriggerEnter2D)))
                roles |= ComponentRoles.TriggerEnter;
            if (Overrides(t, nameof(Behaviour.OnTriggerStay2D)))
                roles |= ComponentRoles.TriggerStay;
            if (Overrides(t, nameof(Behaviour.OnTriggerExit2D)))
                roles |= ComponentRoles.TriggerExit;
        }
        return roles;
    });

    private static bool Overrides(Type t, string method) =>
        t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(Collider2D)])!.DeclaringType != typeof(Behaviour);
}
