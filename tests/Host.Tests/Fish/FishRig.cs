using Pesk.Engine.Assets;
using Pesk.Engine.Core;
using Pesk.Engine.Rendering;
using Pesk.Host.App;
using Pesk.Host.Fish;
using Pesk.Testing.Logging;

namespace Pesk.Host.Tests.Fish;

/// <summary>A runtime with fish built the way fish templates build them: a root with the controller and state table, a child with the renderer and the player.</summary>
internal sealed class FishRig : IDisposable
{
    /// <summary>An exact binary step, so countdowns land on frame boundaries.</summary>
    public const double Step = 0.125;

    public FishRig()
    {
        AppConst.ResetToDefaults();
        Runtime = new Runtime();
        Runtime.Tick(Step);
    }

    public Runtime Runtime { get; }

    public LogCapture Log { get; } = new();

    public float Now => (float)Runtime.Time.TimeSinceLevelLoad;

    public void Run(double seconds)
    {
        var frames = (int)Math.Round(seconds / Step);
        for (var i = 0; i < frames; i++)
            Runtime.Tick(Step);
    }

    public static PropertyData State(string name, float length = 1, float speed = 1, bool collision = true, SceneObject? effect = null, SceneObject? hideffect = null, Material? mat = null) =>
        new() { name = name, length = length, speed = speed, collision = collision, effect = effect, hideffect = hideffect, mat = mat };

    /// <summary>An inactive object to serve as a state effect.</summary>
    public SceneObject Effect(string name, bool active = false) => Runtime.CreateObject(name, new Transform(), null, active);

    /// <summary>Builds a fish inactive, lets <paramref name="setup"/> fill the player, then activates it.</summary>
    public (SceneObject root, FishController controller, T player, TRenderer renderer) Fish<T, TRenderer>(PropertyData[] states, Action<T, TRenderer>? setup = null)
        where T : FishBehaviour, new() where TRenderer : Renderer, new()
    {
        var root = Runtime.CreateObject("fish_1", new Transform(), null, active: false);
        var body = Runtime.CreateObject("body", root.Transform);
        var renderer = body.AddComponent<TRenderer>();
        var player = body.AddComponent<T>();
        var property = root.AddComponent<FishPropertyData>();
        property.properties = [.. states];
        var controller = root.AddComponent<FishController>();
        controller.controller = player;
        setup?.Invoke(player, renderer);
        root.SetActive(true);
        return (root, controller, player, renderer);
    }

    public static MaterialPropertyBlock Block(Renderer r)
    {
        var b = new MaterialPropertyBlock();
        r.GetPropertyBlock(b);
        return b;
    }

    public void Dispose()
    {
        Log.Dispose();
        AppConst.ResetToDefaults();
    }
}
