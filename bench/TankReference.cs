using System.Numerics;
using Pesk.Engine.Animation;
using Pesk.Engine.Assets;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Bundles;
using Pesk.Engine.Collisions;
using Pesk.Engine.Core;
using Pesk.Engine.Rendering;
using Pesk.Engine.Templates;
using Pesk.Host.Paths;

namespace Pesk.Bench;

/// <summary>
/// The game's tank done in C# without scripts, the plain way: a runtime with the same world and
/// HUD templates, and for every fish of the game the same path, delay, sprite, sorting order,
/// layer and trigger box (and the same layer collision matrix), moved by the path follower. One behaviour steps every fish's sprite
/// frames at its path's animation speed and flips the fish that swim left, as the game's
/// animator and script do. The engine's trigger step and draw-list build run as in the game.
/// </summary>
internal sealed class TankReference : IDisposable
{
    private readonly Driver _driver;

    public TankReference(Runtime game, double frame)
    {
        Frame = frame;
        Backend = new HeadlessBackend { CaptureDrawList = true };
        Runtime = new Runtime(Backend);
        for (var layer = 0; layer < LayerMask.LayerCount; layer++)
            Physics2D.SetLayerCollisionMask(Runtime, layer, Physics2D.GetLayerCollisionMask(game, layer));
        var world = Runtime.Instantiate(Template("prefabs_tank_tankworld", "TankWorld"));
        world.Name = "TankWorld";
        Runtime.Instantiate(Template("prefabs_tank_tankhud", "TankHud")).Name = "TankHud";
        CopyCounter(game, world);

        var fishRoot = world.Transform.Find("Fish")!;
        var gameFish = game.Find("TankWorld/Fish")!.Transform.Children;
        var fish = new List<Fish>(gameFish.Count);
        foreach (var t in gameFish)
            fish.Add(CopyFish(t.SceneObject, fishRoot));
        _driver = world.AddComponent<Driver>();
        _driver.Fish = fish;
    }

    public double Frame { get; }

    public HeadlessBackend Backend { get; }

    public Runtime Runtime { get; }

    public int FishCount => _driver.Fish.Count(f => f.Root.IsAlive);

    public void Tick()
    {
        Backend.Advance(Frame);
        Runtime.Tick(Frame);
    }

    private static ObjectTemplate Template(string bundle, string name) =>
        Bundle.GetLoaded(bundle)?.LoadAsset<ObjectTemplate>(name) ?? throw new InvalidOperationException("no template " + name);

    /// <summary>The counter's digits as the game shows them.</summary>
    private void CopyCounter(Runtime game, SceneObject world)
    {
        var digits = world.Transform.Find("Counter/Digits")!;
        foreach (var d in game.Find("TankWorld/Counter/Digits")!.Transform.Children)
        {
            var copy = Runtime.CreateObject(d.SceneObject.Name, digits);
            copy.Transform.LocalPosition = d.LocalPosition;
            copy.Transform.LocalScale = d.LocalScale;
            var from = d.SceneObject.GetComponent<SpriteRenderer>()!;
            var sr = copy.AddComponent<SpriteRenderer>();
            sr.Sprite = from.Sprite;
            sr.SortingOrder = from.SortingOrder;
            copy.SetActive(d.SceneObject.ActiveSelf);
        }
    }

    private Fish CopyFish(SceneObject from, Transform parent)
    {
        var fromPath = from.GetComponent<PathComp>()!;
        var fromBody = from.Transform.Find("Body")!.SceneObject;
        var fromSprite = fromBody.GetComponent<SpriteRenderer>()!;
        var fromBox = fromBody.GetComponent<BoxCollider2D>()!;
        var controller = fromBody.GetComponent<Animator>()!.Controller!;

        var root = Runtime.CreateObject(from.Name, parent);
        root.Layer = from.Layer;
        var body = Runtime.CreateObject("Body", root.Transform);
        body.Tag = fromBody.Tag;
        body.Layer = fromBody.Layer;
        body.Transform.LocalScale = fromBody.Transform.LocalScale;
        var sr = body.AddComponent<SpriteRenderer>();
        sr.Sprite = fromSprite.Sprite;
        sr.SortingOrder = fromSprite.SortingOrder;
        var box = body.AddComponent<BoxCollider2D>();
        box.Size = fromBox.Size;
        box.IsTrigger = fromBox.IsTrigger;

        var fish = new Fish(root, sr, controller.BaseLayer.Default!.Clip!);
        var path = root.AddComponent<PathComp>();
        path.onWaypointChange = fish.OnWaypoint;
        path.onFinished = fish.OnFinished;
        path.InitPathData(fromPath.PathData!.id, fromPath.PathMode);
        path.SetDelay(fromPath.Delay);
        if (fromPath.RunTime > 0)
            path.UpdateRunTime(fromPath.RunTime);
        fish.LastX = root.Transform.Position.X;
        return fish;
    }

    public void Dispose() => Runtime.Shutdown();

    internal sealed class Fish(SceneObject root, SpriteRenderer sprite, AnimationClip swim)
    {
        public readonly SceneObject Root = root;
        public readonly Transform Transform = root.Transform;
        public readonly SpriteRenderer Sprite = sprite;
        public readonly AnimationClip Swim = swim;
        public float Speed = 1;
        public float Time;
        public float LastX;
        public bool Left;

        public void OnWaypoint(int pointID, float animSpeed, string? eventStr, Vector3[] wayPoints)
        {
            if (animSpeed > 0)
                Speed = animSpeed;
        }

        public void OnFinished() => Root.Destroy();
    }

    /// <summary>Every fish's sprite frame and heading, in one loop.</summary>
    internal sealed class Driver : Behaviour
    {
        public List<Fish> Fish = [];

        protected override void Update()
        {
            var dt = Runtime.Time.DeltaTime;
            var fish = Fish;
            for (var i = 0; i < fish.Count; i++)
            {
                var f = fish[i];
                if (!f.Root.IsAlive)
                    continue;
                f.Time += dt * f.Speed;
                f.Sprite.Sprite = f.Swim.SampleSprite(f.Time);
                var x = f.Transform.Position.X;
                var dx = x - f.LastX;
                f.LastX = x;
                var left = dx < -0.01f || (dx <= 0.01f && f.Left);
                if (left != f.Left)
                {
                    f.Left = left;
                    f.Sprite.FlipY = left;
                }
            }
        }
    }
}
