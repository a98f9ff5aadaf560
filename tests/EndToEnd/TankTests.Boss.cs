using System.Numerics;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Rendering;
using Pesk.Engine.Skeletal;

namespace Pesk.EndToEnd;

// The tank's skeletal boss fish, shot at through the pointer until it dies.
public sealed partial class TankTests
{
    private SceneObject? Boss() =>
        _stage.World?.Transform.Children.Select(c => c.SceneObject).FirstOrDefault(o => o.IsAlive && o.Name.StartsWith("Boss_", StringComparison.Ordinal));

    [Fact]
    public void The_boss_swims_as_a_skeleton_flashes_when_hit_and_mixes_into_its_death()
    {
        ((HeadlessBackend)_stage.Backend).CaptureDrawList = true;
        Enter();
        Assert.True(_stage.TickUntil(() => Boss() is { } b && OnScreen(b.Transform.Position), 40), "no boss came on screen\n" + _stage.Log());
        var boss = Boss()!;
        var anim = boss.GetComponentInChildren<SkeletonAnimation>()!;
        var swim = anim.State!.GetCurrent(0)!;
        Assert.Equal(("swim", true), (swim.Animation.Name, swim.Loop));

        // It draws as triangles from its atlas, and its tail beats.
        var tail = anim.Skeleton!.FindBone("tail1")!;
        var angles = new HashSet<int>();
        for (var i = 0; i < 12; i++)
        {
            _stage.Tick(2);
            angles.Add((int)MathF.Round(tail.Rotation));
        }
        Assert.True(angles.Count >= 4, "the tail does not move: " + string.Join(", ", angles));
        var drawn = ((HeadlessBackend)_stage.Backend).LastDrawList!.Commands.Where(c => c.Source == anim).ToList();
        Assert.NotEmpty(drawn);
        Assert.All(drawn, c => Assert.Equal((DrawCommandKind.Mesh, "boss_atlas"), (c.Kind, c.Texture!.Name)));
        Assert.True(drawn.Sum(c => c.Mesh!.TriangleCount) >= 20);

        var mark = _stage.Mark();
        var flashed = false;
        for (var shots = 0; shots < 40 && boss.IsAlive && _stage.LinesSince(mark, "Tank: caught boss").Count == 0; shots++)
        {
            var p = anim.Transform.Position;
            var screen = _stage.TankCamera.WorldToScreenPoint(new Vector3(Math.Clamp(p.X, -600, 600), Math.Clamp(p.Y, -250, 280), 0));
            var hits = _stage.Count("Boss: hit");
            _stage.ClickAt(new Vector2(screen.X, screen.Y));
            for (var f = 0; f < 30 && _stage.Count("Boss: hit") == hits; f++)
                _stage.Tick();
            if (_stage.Count("Boss: hit") > hits && anim.State.GetCurrent(1) is { Animation.Name: "hit" })
            {
                _stage.Tick();
                flashed |= anim.Skeleton.FindSlot("body")!.Color.G < 0.8f;
            }
        }
        Assert.True(_stage.LinesSince(mark, "Tank: caught boss").Count == 1, "the boss was not caught\n" + string.Join("\n", _stage.LinesSince(mark, "Boss")));
        Assert.True(flashed, "a hit does not flash the boss");

        // Dying, it mixes from swimming into "die", its eye crossed out, and the death's last event takes it away.
        var die = anim.State.GetCurrent(0)!;
        Assert.Equal("die", die.Animation.Name);
        Assert.Equal("swim", die.MixingFrom?.Animation.Name);
        _stage.Tick(8);
        Assert.Equal("eye_dead", anim.Skeleton.FindSlot("eye")!.Attachment!.Name);
        var frames = 8;
        while (boss.IsAlive && frames < 90)
        {
            _stage.Tick();
            frames++;
        }
        // The "dead" event closes the 1.6 s death.
        Assert.False(boss.IsAlive, "the dead boss stays\n" + _stage.Log());
        Assert.InRange(frames * TankStage.Frame, 1.5, 1.8);
        Assert.Null(Boss());
        Settle();
        Leave();
    }
}
