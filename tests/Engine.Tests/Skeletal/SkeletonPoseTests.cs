using Pesk.Engine.Skeletal;

namespace Pesk.Engine.Tests.Skeletal;

public sealed class SkeletonPoseTests
{
    private const float Tolerance = 1e-3f;

    // World position and x-axis direction of a bone, worked out by hand from the rig's setup pose
    // and the keys of "wave": the arm turns from 90 to 180 degrees linearly over a second; the hand
    // sits 20 along the arm and steps to 30 at 1 s; the tail rises 100 over the curve
    // (0,0) (0,1) (0,1) (1,1), whose x is s^3 and y is 1 - (1 - s)^3 (x = 0.125: s = 0.5, y = 0.875).
    public static TheoryData<float, string, float, float, float> Wave => new()
    {
        { 0, "arm", 10, 0, 90 },
        { 0.5f, "arm", 10, 0, 135 },
        { 0, "hand", 10, 20, 90 },
        // 135 degrees: 20 * cos 135 = -14.1421, 20 * sin 135 = 14.1421.
        { 0.5f, "hand", 10 - 14.1421f, 14.1421f, 135 },
        // Still stepped at 20 just before the key: 179.1 degrees.
        { 0.99f, "hand", 10 + 20 * -0.9998766f, 20 * 0.0157074f, 179.1f },
        { 1, "hand", -20, 0, 180 },
        // After the last key the pose holds.
        { 1.5f, "hand", -20, 0, 180 },
        { 0.125f, "tail", 0, -10 + 87.5f, 0 },
        { 1, "tail", 0, 90, 0 },
    };

    [Theory]
    [MemberData(nameof(Wave))]
    public void Bone_world_transforms_follow_the_keys(float time, string bone, float x, float y, float degrees)
    {
        var skeleton = Pose("wave", time);
        var b = skeleton.FindBone(bone)!;
        Assert.Equal(x, b.WorldX, Tolerance);
        Assert.Equal(y, b.WorldY, Tolerance);
        Assert.Equal(degrees, Normalise(b.WorldRotationX), Tolerance);
    }

    // Children 5 along a parent turned 30 degrees and scaled 2: the position always follows the
    // parent (10 cos 30, 10 sin 30) = (8.6603, 5); rotation and scale only as the mode says.
    [Theory]
    [InlineData("n", 30, 2)]
    [InlineData("t", 0, 1)]
    [InlineData("r", 0, 2)]
    [InlineData("s", 30, 1)]
    public void Inheritance_modes_take_what_they_name_from_the_parent(string bone, float degrees, float scale)
    {
        var skeleton = new Skeleton(Rig.Load());
        var b = skeleton.FindBone(bone)!;
        Assert.Equal(8.6603f, b.WorldX, Tolerance);
        Assert.Equal(5, b.WorldY, Tolerance);
        Assert.Equal(degrees, b.WorldRotationX, Tolerance);
        Assert.Equal(scale, b.WorldScaleX, Tolerance);
        Assert.Equal(scale, b.WorldScaleY, Tolerance);
    }

    [Fact]
    public void A_flipped_skeleton_mirrors_every_bone()
    {
        var skeleton = new Skeleton(Rig.Load()) { FlipX = true };
        skeleton.UpdateWorldTransform();
        var hand = skeleton.FindBone("hand")!;
        Assert.Equal(-10, hand.WorldX, Tolerance);
        Assert.Equal(20, hand.WorldY, Tolerance);
        // A mirrored bone's axes: x still points up the arm, y now points the other way.
        Assert.Equal(90, skeleton.FindBone("arm")!.WorldRotationX, Tolerance);
        Assert.Equal(0, skeleton.FindBone("arm")!.WorldRotationY, Tolerance);
        var round = hand.WorldToLocal(hand.LocalToWorld(new(3, 4)));
        Assert.Equal(3, round.X, Tolerance);
        Assert.Equal(4, round.Y, Tolerance);
    }

    [Fact]
    public void Slot_keys_change_colour_attachment_and_drawing_order()
    {
        var early = Pose("fade", 0.25f);
        Assert.Equal(0.75f, early.FindSlot("arm")!.Color.A, Tolerance);
        Assert.Equal("hand", early.FindSlot("hand")!.Attachment!.Name);
        Assert.Equal(["arm", "hand", "web"], early.DrawOrder.Select(s => s.Name));

        var late = Pose("fade", 0.6f);
        Assert.Equal("fist", late.FindSlot("hand")!.Attachment!.Name);
        Assert.Equal(["hand", "web", "arm"], late.DrawOrder.Select(s => s.Name));
        Assert.Null(Pose("fade", 0.8f).FindSlot("hand")!.Attachment);
    }

    [Fact]
    public void Skins_replace_attachments_by_name_and_fall_back_to_the_default_skin()
    {
        var skeleton = new Skeleton(Rig.Load());
        var hand = skeleton.FindSlot("hand")!;
        skeleton.SetSkin("gloved");
        Assert.Equal("blue", hand.Attachment!.Region!.Name);
        Assert.Equal("red", skeleton.FindSlot("arm")!.Attachment!.Region!.Name);
        skeleton.SetAttachment("hand", "fist");
        Assert.Equal("fist", hand.Attachment!.Name);
        var unknown = Assert.Throws<ArgumentException>(() => skeleton.SetAttachment("hand", "claw"));
        Assert.Contains("no attachment named 'claw'", unknown.Message);
        Assert.Throws<ArgumentException>(() => skeleton.SetSkin("nope"));
    }

    [Fact]
    public void Weighted_mesh_vertices_are_the_weighted_sum_of_their_bones()
    {
        var skeleton = new Skeleton(Rig.Load());
        var web = skeleton.FindSlot("web")!;
        var mesh = (MeshAttachment)web.Attachment!;
        Span<System.Numerics.Vector2> world = stackalloc System.Numerics.Vector2[3];
        mesh.ComputeWorldVertices(web, world);
        Assert.Equal(new System.Numerics.Vector2(10, 0), world[0]);
        Assert.Equal(10, world[1].X, Tolerance);
        Assert.Equal(20, world[1].Y, Tolerance);
        // Half of the arm's tip (10, 20) and half of the root (0, 0).
        Assert.Equal(5, world[2].X, Tolerance);
        Assert.Equal(10, world[2].Y, Tolerance);
    }

    internal static Skeleton Pose(string animation, float time)
    {
        var data = Rig.Load();
        var skeleton = new Skeleton(data);
        var state = new AnimationState(new AnimationStateData(data));
        state.SetAnimation(0, animation, false);
        state.Update(time);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        return skeleton;
    }

    private static float Normalise(float degrees) => degrees < -1 ? degrees + 360 : degrees;
}
