using System.Collections.Concurrent;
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
        return roles;
    });
}
