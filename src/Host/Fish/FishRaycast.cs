using System.Numerics;
using Pesk.Engine.Collisions;
using Pesk.Engine.Core;
using Pesk.Host.Diagnostics;

namespace Pesk.Host.Fish;

/// <summary>Casts a short 2D ray along the object's forward axis every frame and switches off another fish it hits.</summary>
public sealed class FishRaycast : Behaviour
{
    public float distance = 1f;

    /// <summary>Authored; the cast uses the default layers.</summary>
    public LayerMask mask;

    public Vector3 forward;
    public Vector2 origin;
    public Vector2 direction;
    public RaycastHit2D hit;

    protected override void Update()
    {
        var t = Transform;
        forward = t.Forward;
        var p = t.Position;
        origin = new Vector2(p.X, p.Y);
        direction = new Vector2(forward.X, forward.Y);
        hit = Physics2D.Raycast(Runtime, origin, direction, distance);
        if (hit.Collider is not { } c || c.SceneObject.Tag != FishRoot.FishTag)
            return;
        var fish = FishRoot.Of(c.SceneObject);
        if (ReferenceEquals(fish, FishRoot.Of(SceneObject)))
            return;
        LOG.Log("hit  " + fish.Name);
        fish.SetActive(false);
    }
}
