using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Engine.Templates;
using Pesk.Engine.UI;
using Pesk.Host.Fish;
using Pesk.Host.Scripting;
using Pesk.Testing.Scripting;

namespace Pesk.Host.Tests.Fish;

/// <summary>The effect components that switch, restart and remove objects, and the camera shake.</summary>
public sealed class EffectComponentsTests : IDisposable
{
    private readonly ScriptRig _rig = new();

    public EffectComponentsTests() => _rig.Runtime.Components.Register<EnableCounter>();

    public void Dispose()
    {
        EffectLod.LodLevel = 3;
        _rig.Dispose();
    }

    /// <summary>Counts how often its object became active.</summary>
    public sealed class EnableCounter : Behaviour
    {
        public int Enables;

        protected override void OnEnable() => Enables++;
    }

    private SceneObject Build(string json) => _rig.Runtime.Instantiate(ObjectTemplate.Parse(json, "effect.json"));

    private static bool Active(SceneObject root, string path) => root.Transform.Find(path)!.SceneObject.ActiveSelf;

    private void Run(double seconds, double step = 0.05)
    {
        for (var t = step; t <= seconds + 1e-9; t += step)
            _rig.Frame(step);
    }

    [Theory]
    [InlineData(3, true, true, true, true)]
    [InlineData(2, false, true, false, true)] // highShowList is left as it was
    [InlineData(1, false, false, false, false)]
    [InlineData(0, false, false, false, false)]
    public void EffectLod_switches_its_lists_by_the_level_at_creation(int level, bool high, bool middle, bool highShow, bool middleShow)
    {
        EffectLod.LodLevel = level;
        var root = Build("""
            { "name": "Fx", "components": [ { "type": "EffectLod", "fields": {
                "highList": [ { "ref": "high" }, null ], "middleList": [ { "ref": "middle" } ],
                "highShowList": [ null, { "ref": "highShow" } ], "middleShowList": [ { "ref": "middleShow" } ] } } ],
              "children": [ { "name": "high" }, { "name": "middle" },
                            { "name": "highShow", "active": false }, { "name": "middleShow", "active": false } ] }
            """);

        Assert.Equal(
            (high, middle, highShow, middleShow),
            (Active(root, "high"), Active(root, "middle"), Active(root, "highShow"), Active(root, "middleShow")));
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "a b")]
    [InlineData(2, "c")]
    [InlineData(3, "")]   // an empty group
    [InlineData(4, "")]   // one past the last group
    [InlineData(-1, "")]
    public void UpdateEffect_shows_only_the_numbered_group(int num, string shown)
    {
        var root = Build("""
            { "name": "Turret", "components": [ { "type": "EffectShowOrHide", "fields": {
                "_Effect": [ { "effects": [ { "ref": "a" }, { "ref": "b" } ] }, { "effects": [ { "ref": "c" }, null ] }, { } ] } } ],
              "children": [ { "name": "a" }, { "name": "b" }, { "name": "c" } ] }
            """);
        var fx = root.GetComponent<EffectShowOrHide>()!;

        fx.UpdateEffect(num);

        var active = new[] { "a", "b", "c" }.Where(n => Active(root, n));
        Assert.Equal(shown, string.Join(" ", active));
    }

    [Fact]
    public void A_new_EffectShowOrHide_has_one_empty_group()
    {
        var fx = _rig.Runtime.CreateObject("fx").AddComponent<EffectShowOrHide>();
        Assert.Single(fx._Effect);
        fx.UpdateEffect(1);
        fx.HideAllEffect();
    }

    [Fact]
    public void DelayPlay_restarts_its_effect_count_times_then_deactivates_its_own_object()
    {
        var root = Build("""
            { "name": "Shot", "components": [ { "type": "DelayPlay", "fields": {
                "effect": { "ref": "Fx" }, "delay": 0.5, "interval": 1, "count": 3 } } ],
              "children": [ { "name": "Fx", "components": [ { "type": "EnableCounter" } ] } ] }
            """);
        var fx = root.Transform.Find("Fx")!.SceneObject;
        var counter = fx.GetComponent<EnableCounter>()!;
        var play = root.GetComponent<DelayPlay>()!;
        Assert.False(fx.ActiveSelf);

        var restarts = new List<(double time, int enables)>();
        for (var frame = 1; frame <= 80; frame++)
        {
            _rig.Frame(0.05);
            if (restarts.Count == 0 || restarts[^1].enables != counter.Enables)
                restarts.Add((frame * 0.05, counter.Enables));
        }

        // Enabled at about 0.5 s, 1.5 s and 2.5 s; the fourth invocation (3.5 s) ends it.
        Assert.Equal([0, 1, 2, 3], restarts.Select(r => r.enables));
        Assert.All(restarts.Skip(1).Zip([0.5, 1.5, 2.5]), r => Assert.InRange(r.First.time, r.Second - 1e-6, r.Second + 0.051));
        Assert.Equal(3, play.index);
        Assert.False(root.ActiveSelf);
        Assert.True(root.IsAlive);
    }

    [Fact]
    public void DelayPlay_runs_on_game_time()
    {
        var root = Build("""
            { "name": "Shot", "components": [ { "type": "DelayPlay", "fields": { "effect": { "ref": "Fx" }, "delay": 0.2, "count": 1 } } ],
              "children": [ { "name": "Fx" } ] }
            """);
        _rig.Runtime.Time.TimeScale = 0;
        Run(2);
        Assert.False(Active(root, "Fx"));
        _rig.Runtime.Time.TimeScale = 1;
        Run(0.3);
        Assert.True(Active(root, "Fx"));
        Run(1);
        Assert.False(root.ActiveSelf);
    }

    [Theory]
    [InlineData(1f, 0.9, true)]
    [InlineData(1f, 1.1, false)]
    [InlineData(0f, 0.1, false)]  // the wait ends in the next frame
    public void DelayDestroy_destroys_its_object_after_delay_seconds(float delay, double elapsed, bool alive)
    {
        var go = _rig.Runtime.CreateObject("Boom");
        go.AddComponent<DelayDestroy>().delay = delay;
        Run(elapsed);
        Assert.Equal(alive, go.IsAlive);
    }

    [Fact]
    public void DelayDestroy_counts_game_time_only()
    {
        var go = _rig.Runtime.CreateObject("Boom");
        go.AddComponent<DelayDestroy>();
        _rig.Runtime.Time.TimeScale = 0;
        Run(3);
        Assert.True(go.IsAlive);
        _rig.Runtime.Time.TimeScale = 1;
        Run(1.1);
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void CamShake_jitters_the_lower_left_corner_and_restores_the_full_viewport()
    {
        var go = _rig.Runtime.CreateObject("Camera");
        var camera = go.AddComponent<Camera>();
        var shake = go.AddComponent<CamShake>();
        _rig.Frame(1.0 / 60);
        Assert.Equal(new Rect(0, 0, 1, 1), camera.Rect);

        for (var round = 0; round < 2; round++)
        {
            shake.shake();
            var jitters = new HashSet<Rect>();
            for (var i = 0; i < 11; i++)
            {
                _rig.Frame(1.0 / 60);
                var r = shake.changeRect;
                // shakeDelta x (shakeLevel x [0, 1] - 1): from -0.005 to 0.01; the far edges stay.
                Assert.InRange(r.X, -0.005f, 0.01f);
                Assert.InRange(r.Y, -0.005f, 0.01f);
                Assert.Equal(1f, r.XMax, 1e-5f);
                Assert.Equal(1f, r.YMax, 1e-5f);
                Assert.Equal(Math.Max(0, r.X), camera.Rect.X, 1e-5f);
                Assert.Equal(1f, camera.Rect.XMax, 1e-5f);
                jitters.Add(r);
            }
            Assert.True(jitters.Count > 2, "the viewport moved only " + jitters.Count + " times");
            Assert.True(shake.isshakeCamera);

            _rig.Frame(1.0 / 60);
            _rig.Frame(1.0 / 60);

            Assert.False(shake.isshakeCamera);
            Assert.Equal(new Rect(0, 0, 1, 1), camera.Rect);
            Assert.Equal((45f, 0.2f, 0.03f, 0.005f), (shake.fps, shake.shakeTime, shake.frameTime, shake.shakeDelta));
        }
    }

    [Fact]
    public void SetRenderQueue_gives_the_active_renderers_their_own_materials_in_its_queue()
    {
        var shared = new Material("Fx/Additive");
        var second = new Material("Fx/Glow");
        var root = _rig.Runtime.CreateObject("Fx");
        var own = root.AddComponent<SpriteRenderer>();
        own.SharedMaterial = shared;
        var child = _rig.Runtime.CreateObject("child", root.Transform).AddComponent<SpriteRenderer>();
        child.SharedMaterials = [shared, second];
        var hidden = _rig.Runtime.CreateObject("hidden", root.Transform);
        var hiddenRenderer = hidden.AddComponent<SpriteRenderer>();
        hiddenRenderer.SharedMaterial = shared;
        hidden.SetActive(false);
        var disabled = _rig.Runtime.CreateObject("disabled", root.Transform).AddComponent<SpriteRenderer>();
        disabled.SharedMaterial = shared;
        disabled.Enabled = false;
        var setter = root.AddComponent<SetRenderQueue>();
        setter.m_queue = 3100;

        _rig.Frame();

        Assert.Equal([3100, 3100, 3100], new[] { own.SharedMaterial!, child.SharedMaterials[0]!, child.SharedMaterials[1]! }.Select(m => m.RenderQueue));
        Assert.NotSame(shared, own.SharedMaterial);
        Assert.Equal(3000, shared.RenderQueue);
        Assert.Same(shared, hiddenRenderer.SharedMaterial);
        Assert.Same(shared, disabled.SharedMaterial);

        setter.m_queue = 2450;
        setter.UpdateQueue();
        Assert.Equal(2450, child.SharedMaterials[1]!.RenderQueue);
        Assert.Equal(3000, second.RenderQueue);

        setter.UpdateWorldPosition();
        setter.UpdateWorldPosition();
        Assert.Equal(new Vector3(20, 20, 0), root.Transform.Position);
    }

    [Theory]
    [InlineData(10, new[] { 3, 5, 9 }, new[] { 10, 12, 16 }, 17)]
    [InlineData(2, new[] { 3, 5, 9 }, new[] { 3, 5, 9 }, 2)]
    [InlineData(-4, new[] { -8, 0, 1 }, new[] { -4, 4, 5 }, 0)]
    public void The_render_order_adjustment_lifts_the_lowest_item_to_the_order(int orderInLayer, int[] before, int[] after, int result)
    {
        var root = _rig.Runtime.CreateObject("Panel", new RectTransform(), null);
        var canvas = root.AddComponent<Canvas>();
        var sprite = _rig.Runtime.CreateObject("sprite", root.Transform).AddComponent<SpriteRenderer>();
        var hidden = _rig.Runtime.CreateObject("hidden", root.Transform);
        var hiddenSprite = hidden.AddComponent<SpriteRenderer>();
        hidden.SetActive(false);
        (canvas.SortingOrder, sprite.SortingOrder, hiddenSprite.SortingOrder) = (before[0], before[1], before[2]);

        Assert.Equal(result, RenderOrder.Adjust(root, orderInLayer, includeInactive: true));

        Assert.Equal(after, new[] { canvas.SortingOrder, sprite.SortingOrder, hiddenSprite.SortingOrder });
    }

    [Fact]
    public void AdjustOrderInLayer_lifts_the_hierarchy_inactive_children_included_to_10()
    {
        var root = _rig.Runtime.CreateObject("Fx");
        var a = root.AddComponent<SpriteRenderer>();
        var hidden = _rig.Runtime.CreateObject("hidden", root.Transform);
        var b = hidden.AddComponent<SpriteRenderer>();
        hidden.SetActive(false);
        (a.SortingOrder, b.SortingOrder) = (4, 1);

        root.AddComponent<SetRenderQueue>().AdjustOrderInLayer();

        Assert.Equal((13, 10), (a.SortingOrder, b.SortingOrder));
    }

    [Fact]
    public void ParticleScaler_remembers_its_first_scale()
    {
        var p = _rig.Runtime.CreateObject("Fx").AddComponent<ParticleScaler>();
        p.particleScale = 2.5f;
        _rig.Frame();
        p.particleScale = 4;
        _rig.Frame();
        Assert.Equal(2.5f, p.prevScale);
        Assert.True(p.alsoScaleGameobject);
    }
}
