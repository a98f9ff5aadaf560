using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Particles;
using Pesk.Engine.Rendering;
using Pesk.Engine.Tests.UI;

namespace Pesk.Engine.Tests.Particles;

public sealed class ParticleSystemTests
{
    private static (Runtime rt, ParticleSystem ps) Emitter(Action<ParticleSystem> setup)
    {
        var rt = new Runtime(new HeadlessBackend(800, 600));
        var go = rt.CreateObject("fx", new Transform(), null, active: false);
        var ps = go.AddComponent<ParticleSystem>();
        setup(ps);
        go.SetActive(true);
        return (rt, ps);
    }

    private static void Run(Runtime rt, int frames, double step = 0.1)
    {
        for (var i = 0; i < frames; i++)
            rt.Tick(step);
    }

    [Fact]
    public void Emission_follows_the_rate_on_game_time_and_particles_die_after_their_lifetime()
    {
        var (rt, ps) = Emitter(p => { p.EmissionRate = 10; p.StartLifetime = 0.45f; p.StartSpeed = 2; });
        Run(rt, 5);
        Assert.Equal(5, ps.ParticleCount);
        Run(rt, 5);
        Assert.Equal(5, ps.ParticleCount); // ages 0 to 0.4: as many die as are born
        Assert.All(ps.Particles, p => Assert.InRange(p.Position.Length(), 0, 2 * 0.45f + 1e-4f));

        rt.Time.TimeScale = 0;
        Run(rt, 5);
        Assert.Equal(5, ps.ParticleCount);
        rt.Time.TimeScale = 1;

        ps.Pause();
        var frozen = ps.Particles.ToArray();
        Run(rt, 3);
        Assert.Equal(frozen, ps.Particles);
        Assert.False(ps.IsPlaying);

        ps.Play();
        ps.Stop();
        Assert.True(ps.IsPlaying); // live particles run out
        Run(rt, 6);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void A_system_that_does_not_loop_emits_for_its_duration_only()
    {
        var (rt, ps) = Emitter(p => { p.Loop = false; p.Duration = 0.5f; p.EmissionRate = 10; p.StartLifetime = 10; });
        Run(rt, 20);
        Assert.Equal(5, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);

        ps.Clear();
        Assert.False(ps.IsPlaying);
        ps.Play();
        Run(rt, 3);
        Assert.Equal(3, ps.ParticleCount);
    }

    [Fact]
    public void Particles_draw_as_sprite_quads_scaled_with_their_object()
    {
        var sprite = Sprite.Whole(UiScene.Texture(8, 8), 8);
        var (rt, ps) = Emitter(p => { p.Sprite = sprite; p.EmissionRate = 0; p.StartSpeed = 0; p.StartSize = 1; p.FadeOut = false; p.StartColor = Color.Red; });
        var cam = rt.CreateObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.Orthographic = true;
        cam.OrthographicSize = 3;
        ps.Emit(2);
        var small = Quads(rt);
        ps.Transform.LocalScale = new Vector3(2, 2, 2);
        var large = Quads(rt);

        Assert.Equal(2, small.Length);
        Assert.All(small, q => Assert.Same(sprite.Texture, q.Texture));
        Assert.All(small, q => Assert.Equal(Color.Red, q.Color));
        Assert.Equal(2 * Width(small[0]), Width(large[0]), 2);

        static DrawCommand[] Quads(Runtime rt) =>
            DrawListBuilder.Build(rt).Passes.SelectMany(p => p.Commands).Where(c => c.Source is ParticleSystem).ToArray();

        static float Width(DrawCommand c) => MathF.Abs(c.P2.X - c.P0.X);
    }
}
