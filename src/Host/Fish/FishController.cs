// Host/Fish: fish components, the baked-animation and sprite animation players, hit and bullet
// triggers, effects and render helpers. Uses the engine (Animation, Collisions, Rendering, UI,
// Bundles, Routines), Pesk.Lua and the Host folders Scripting, UI and Diagnostics.

using Pesk.Engine.Collisions;
using Pesk.Engine.Core;

namespace Pesk.Host.Fish;

/// <summary>
/// The component on a fish that starts its animation player with the fish's state table and
/// forwards play, speed and the switching of its hit colliders.
/// </summary>
public sealed class FishController : Behaviour
{
    /// <summary>The fish's animation player (set in the template).</summary>
    public FishBehaviour? controller;

    /// <summary>The state table on the same object.</summary>
    public FishPropertyData? property;

    /// <summary>The active 2D box colliders of the object and its children, as found at creation.</summary>
    public List<BoxCollider2D> colliders = new();

    /// <summary>The last state given to <see cref="EnableCollider"/>.</summary>
    public bool enableCollider = true;

    protected override void Awake()
    {
        property = GetComponent<FishPropertyData>();
        colliders = ActiveBoxColliders();
        if (controller is { IsAlive: true })
            controller.Init(property);
    }

    /// <summary>
    /// The box colliders of this object and of the children that are active in themselves and up
    /// to this object (a template wakes this object before its children are activated).
    /// </summary>
    private List<BoxCollider2D> ActiveBoxColliders()
    {
        var list = new List<BoxCollider2D>();
        foreach (var c in SceneObject.GetComponentsInChildren<BoxCollider2D>(true))
        {
            var active = true;
            for (var t = c.Transform; t is not null && t != Transform; t = t.Parent)
            {
                if (!t.SceneObject.ActiveSelf)
                {
                    active = false;
                    break;
                }
            }
            if (active)
                list.Add(c);
        }
        return list;
    }

    public void EnableCollider(bool state)
    {
        enableCollider = state;
        foreach (var c in colliders)
        {
            if (c.IsAlive)
                c.Enabled = state;
        }
    }

    /// <summary>The player's length of the state, or 0 without a player.</summary>
    public float Play(string name) => controller is { IsAlive: true } c ? c.Play(this, name) : 0f;

    public void Speed(float speed)
    {
        if (controller is { IsAlive: true } c)
            c.Speed(speed);
    }

    public bool IsPlaying(string name) => controller is { IsAlive: true } c && c.IsPlaying(name);
}
