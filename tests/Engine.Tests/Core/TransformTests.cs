using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Engine.UI;

namespace Pesk.Engine.Tests.Core;

/// <summary>World matrices kept between changes follow every change of the chain above them.</summary>
public sealed class TransformTests
{
    private static Matrix4x4 Chain(Transform t) => t.Parent is null ? t.LocalMatrix : t.LocalMatrix * Chain(t.Parent);

    private static void AssertWorld(Transform t)
    {
        var expected = Chain(t);
        var actual = t.LocalToWorld;
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
                Assert.Equal(expected[r, c], actual[r, c], 4);
        }
    }

    [Fact]
    public void A_kept_world_matrix_follows_changes_anywhere_above_it()
    {
        var rt = new Runtime();
        var a = rt.CreateObject("a").Transform;
        var b = rt.CreateObject("b", a).Transform;
        var c = rt.CreateObject("c", b).Transform;
        var d = rt.CreateObject("d", c).Transform;
        var other = rt.CreateObject("other").Transform;
        var steps = new Action[]
        {
            () => a.LocalPosition = new Vector3(1, 2, 3),
            () => b.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f),
            () => c.LocalScale = new Vector3(2, 3, 1),
            () => a.LocalEulerAngles = new Vector3(10, 20, 30),
            () => d.Position = new Vector3(-5, 4, 0),
            () => c.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f),
            () => other.LocalPosition = new Vector3(7, 0, 0),
            () => c.SetParent(other),
            () => other.LocalScale = new Vector3(0.5f, 0.5f, 0.5f),
            () => c.SetParent(a, worldPositionStays: false),
            () => b.LocalPosition = new Vector3(0, 9, 0),
            () => c.SetParent(null),
            () => a.Translate(new Vector3(1, 1, 1)),
        };
        foreach (var step in steps)
        {
            // Read everything (so that it is kept), change one thing, and check everything again.
            foreach (var t in new[] { a, b, c, d, other })
                _ = t.LocalToWorld;
            step();
            foreach (var t in new[] { a, b, c, d, other })
                AssertWorld(t);
        }
        Assert.Equal(d.LocalToWorld.Translation, d.Position);
    }

    [Fact]
    public void A_plain_transform_under_a_rectangle_follows_the_rectangle_layout()
    {
        var rt = new Runtime();
        var parent = (RectTransform)rt.CreateObject("panel", new RectTransform(), null).Transform;
        parent.SizeDelta = new Vector2(200, 100);
        var rect = (RectTransform)rt.CreateObject("box", new RectTransform(), parent).Transform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(1, 1);
        var plain = rt.CreateObject("marker", rect).Transform;
        var below = rt.CreateObject("below", plain).Transform;
        plain.LocalPosition = new Vector3(3, 4, 0);
        var before = below.LocalToWorld.Translation;
        // The rectangle's place depends on its parent's size, which says nothing to the children.
        parent.SizeDelta = new Vector2(400, 300);
        AssertWorld(below);
        Assert.NotEqual(before, below.LocalToWorld.Translation);

        // Moved out from under the rectangle, the subtree keeps its matrices again and still follows changes.
        plain.SetParent(null);
        _ = below.LocalToWorld;
        plain.LocalPosition = new Vector3(-1, -1, 0);
        AssertWorld(below);
        Assert.Equal(new Vector3(-1, -1, 0), below.Position);
    }
}
