using System.Numerics;
using Pesk.Engine.Collisions;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Tests.Collisions;

public sealed class QueryTests
{
    private static T Add<T>(Runtime rt, string name, float x, float y, int layer = 0) where T : Collider2D, new()
    {
        var o = rt.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = new Vector3(x, y, 0);
        return o.AddComponent<T>();
    }

    [Fact]
    public void Ray_casts_report_hits_nearest_first_within_the_distance_and_the_layer_mask()
    {
        var rt = new Runtime();
        Add<CircleCollider2D>(rt, "far", 6, 0);
        Add<BoxCollider2D>(rt, "near", 2, 0);
        Add<CircleCollider2D>(rt, "mid", 4, 0, layer: 9);
        Add<BoxCollider2D>(rt, "ignored", 1, 0, layer: LayerMask.IgnoreRaycastLayer);
        Add<BoxCollider2D>(rt, "aside", 3, 5);

        var all = Physics2D.RaycastAll(rt, Vector2.Zero, new Vector2(2, 0));
        Assert.Equal(["near", "mid", "far"], all.Select(h => h.Collider!.Name));
        Assert.Equal([1.5f, 3.5f, 5.5f], all.Select(h => h.Distance));
        Assert.Equal(new Vector2(1.5f, 0), all[0].Point);
        Assert.Equal(new Vector2(-1, 0), all[0].Normal);

        var first = Physics2D.Raycast(rt, Vector2.Zero, Vector2.UnitX, 10f);
        Assert.Equal("near", first.Collider!.Name);
        Assert.Equal(0.15f, first.Fraction, 5);

        var cases = new (float distance, int mask, string[] names)[]
        {
            (3.4f, Physics2D.DefaultRaycastLayers, ["near"]),
            (3.5f, Physics2D.DefaultRaycastLayers, ["near", "mid"]),
            (1f, Physics2D.DefaultRaycastLayers, []),
            (10f, 1 << 9, ["mid"]),
            (10f, ~(1 << 9) & Physics2D.DefaultRaycastLayers, ["near", "far"]),
            (10f, Physics2D.AllLayers, ["ignored", "near", "mid", "far"]),
            (10f, 0, []),
        };
        foreach (var (distance, mask, names) in cases)
            Assert.Equal(names, Physics2D.RaycastAll(rt, Vector2.Zero, Vector2.UnitX, distance, mask).Select(h => h.Collider!.Name));

        var none = Physics2D.Raycast(rt, Vector2.Zero, -Vector2.UnitX);
        Assert.False(none.IsHit);
        Assert.Null(none.Collider);
        Assert.False(Physics2D.Raycast(rt, Vector2.Zero, Vector2.Zero).IsHit);
    }

    [Fact]
    public void A_ray_from_inside_a_shape_hits_it_at_its_origin_and_rotated_boxes_are_hit_on_their_faces()
    {
        var rt = new Runtime();
        var box = Add<BoxCollider2D>(rt, "box", 0, 0);
        box.Size = new Vector2(2, 2);
        var inside = Physics2D.Raycast(rt, new Vector2(0.5f, 0.5f), Vector2.UnitY);
        Assert.Equal("box", inside.Collider!.Name);
        Assert.Equal(0f, inside.Distance);
        Assert.Equal(new Vector2(0.5f, 0.5f), inside.Point);

        // Turned 45 degrees the corner points along +x at sqrt(2).
        box.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        var hit = Physics2D.Raycast(rt, new Vector2(-5, 0), Vector2.UnitX);
        Assert.Equal(5 - MathF.Sqrt(2), hit.Distance, 4);
        var slanted = Physics2D.Raycast(rt, new Vector2(-5, 0.5f), Vector2.UnitX);
        Assert.Equal(-MathF.Sqrt(0.5f), slanted.Normal.X, 4);
        Assert.Equal(MathF.Sqrt(0.5f), slanted.Normal.Y, 4);

        // Mirrored (as fish swimming the other way are): the offset flips side, faces stay outward.
        box.Transform.LocalEulerAngles = Vector3.Zero;
        box.Transform.LocalScale = new Vector3(-2, 1, 1);
        box.Offset = new Vector2(1, 0);
        var mirrored = Physics2D.Raycast(rt, new Vector2(-10, 0), Vector2.UnitX);
        Assert.Equal(6f, mirrored.Distance, 4);
        Assert.Equal(new Vector2(-1, 0), mirrored.Normal);
        var back = Physics2D.Raycast(rt, new Vector2(10, 0), -Vector2.UnitX);
        Assert.Equal(10f, back.Distance, 4);
        Assert.Equal(new Vector2(1, 0), back.Normal);
        Assert.Null(Physics2D.OverlapPoint(rt, new Vector2(1, 0)));
        Assert.Equal(box, Physics2D.OverlapPoint(rt, new Vector2(-3.9f, 0.9f)));

        // A disabled collider is not hit.
        box.Enabled = false;
        Assert.False(Physics2D.Raycast(rt, new Vector2(-5, 0), Vector2.UnitX).IsHit);
    }

    [Fact]
    public void Overlap_point_finds_the_shape_under_a_point_as_it_is_now()
    {
        var rt = new Runtime();
        var box = Add<BoxCollider2D>(rt, "box", 0, 0);
        box.Size = new Vector2(4, 1);
        box.Offset = new Vector2(2, 0);
        var circle = Add<CircleCollider2D>(rt, "circle", 10, 0, layer: 9);

        Assert.Equal(box, Physics2D.OverlapPoint(rt, new Vector2(3.9f, 0.4f)));
        Assert.Null(Physics2D.OverlapPoint(rt, new Vector2(-0.1f, 0)));
        Assert.Equal(circle, Physics2D.OverlapPoint(rt, new Vector2(10.4f, 0)));
        Assert.Null(Physics2D.OverlapPoint(rt, new Vector2(10.4f, 0), ~(1 << 9)));

        // Moved in the same frame, no tick needed: the offset turns with the object.
        box.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        Assert.Null(Physics2D.OverlapPoint(rt, new Vector2(3.9f, 0.4f)));
        Assert.Equal(box, Physics2D.OverlapPoint(rt, new Vector2(0.2f, 3.9f)));
        Assert.Null(Physics2D.OverlapPoint(new Runtime(), Vector2.Zero));
    }

    [Fact]
    public void Three_d_ray_casts_hit_the_nearest_oriented_box_in_the_mask()
    {
        var rt = new Runtime();
        BoxCollider Box(string name, Vector3 pos, int layer = 8)
        {
            var o = rt.CreateObject(name);
            o.Layer = layer;
            o.Transform.Position = pos;
            return o.AddComponent<BoxCollider>();
        }
        var near = Box("near", new Vector3(0, 0, 5));
        near.Size = new Vector3(2, 2, 2);
        var far = Box("far", new Vector3(0, 0, 10));
        Box("other", new Vector3(0, 0, 2), layer: 0).Size = new Vector3(0.5f, 0.5f, 0.5f);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        var mask = LayerMask.GetMask("3D");

        Assert.True(Physics.Raycast(rt, ray, out var hit, 100, mask));
        Assert.Equal("near", hit.Collider!.Name);
        Assert.Equal(4f, hit.Distance, 5);
        Assert.Equal(new Vector3(0, 0, 4), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        Assert.True(Physics.Raycast(rt, ray, out hit));
        Assert.Equal("other", hit.Collider!.Name);
        Assert.False(Physics.Raycast(rt, ray, out hit, 3.9f, mask));
        Assert.Null(hit.Collider);

        // Turned 45 degrees about y and stretched along its own x, the near box is met at its edge.
        near.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        near.Center = new Vector3(0, 0, 0);
        near.Transform.LocalScale = new Vector3(1, 1, 1);
        Assert.True(Physics.Raycast(rt, ray, out hit, 100, mask));
        Assert.Equal(5 - MathF.Sqrt(2), hit.Distance, 4);

        // From inside a box that box is not hit; the next one is.
        Assert.True(Physics.Raycast(rt, new Ray(new Vector3(0, 0, 5), Vector3.UnitZ), out hit, 100, mask));
        Assert.Equal(far, hit.Collider);
        near.SceneObject.SetActive(false);
        Assert.True(Physics.Raycast(rt, ray, out hit, 100, mask));
        Assert.Equal(far, hit.Collider);
    }

    [Fact]
    public void Destroying_the_first_and_last_of_three_colliders_leaves_the_middle_one_to_the_queries()
    {
        // The world removes by swapping the last collider into the hole: the moved one must
        // learn its new place, or removing it later takes out the wrong entry (or none).
        var rt = new Runtime();
        var flat = new[] { "left", "middle", "right" }.Select((n, i) => Add<CircleCollider2D>(rt, n, 2 * i, 0)).ToArray();
        var deep = new[] { "front", "centre", "back" }.Select((n, i) =>
        {
            var o = rt.CreateObject(n);
            o.Transform.Position = new Vector3(0, 0, 2 * i);
            return o.AddComponent<BoxCollider>();
        }).ToArray();
        var alongX = new Vector2(-5, 0);
        var alongZ = new Ray(new Vector3(0, 0, -5), Vector3.UnitZ);
        var pastCentre = new Ray(new Vector3(0, 0, 3), Vector3.UnitZ);

        foreach (var c in new Component[] { flat[0], flat[2], deep[0], deep[2] })
            c.SceneObject.Destroy();
        rt.Tick(1.0 / 60);

        Assert.Equal(["middle"], Physics2D.RaycastAll(rt, alongX, Vector2.UnitX).Select(h => h.Collider!.Name));
        Assert.Null(Physics2D.OverlapPoint(rt, new Vector2(4, 0)));
        Assert.True(Physics.Raycast(rt, alongZ, out var hit));
        Assert.Equal("centre", hit.Collider!.Name);
        Assert.False(Physics.Raycast(rt, pastCentre, out _));

        flat[1].SceneObject.Destroy();
        deep[1].SceneObject.Destroy();
        rt.Tick(1.0 / 60);

        Assert.Empty(Physics2D.RaycastAll(rt, alongX, Vector2.UnitX));
        Assert.False(Physics.Raycast(rt, alongZ, out _));
    }

    [Fact]
    public void Layer_names_map_to_indices_and_masks()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(8, LayerMask.NameToLayer("3D"));
        Assert.Equal("3D", LayerMask.LayerToName(8));
        Assert.Equal(-1, LayerMask.NameToLayer("no such layer"));
        Assert.Equal(-1, LayerMask.NameToLayer(null));
        Assert.Equal("", LayerMask.LayerToName(40));
        Assert.Equal((1 << 8) | 1, LayerMask.GetMask("3D", "Default", "no such layer"));
        Assert.Equal(0, LayerMask.GetMask());
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.Define(32, "x"));

        LayerMask.Define(31, "3d_combat_test");
        try
        {
            Assert.Equal(31, LayerMask.NameToLayer("3d_combat_test"));
            Assert.Equal(int.MinValue, LayerMask.GetMask("3d_combat_test"));
            Assert.True(new LayerMask(int.MinValue).Contains(31));
        }
        finally
        {
            LayerMask.Define(31, "");
        }
    }
}
