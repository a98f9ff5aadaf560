using Pesk.Engine.Assets;

namespace Pesk.Engine.Animation;

/// <summary>The states an <see cref="Animator"/> plays, in layers; the first layer is "Base Layer".</summary>
public sealed class AnimatorController : Asset
{
    public const string BaseLayerName = "Base Layer";

    private readonly List<AnimatorControllerLayer> _layers = new();

    public AnimatorController(string name)
    {
        Name = name ?? "";
    }

    public IReadOnlyList<AnimatorControllerLayer> Layers => _layers;

    internal int LayerCount => _layers.Count;

    public AnimatorControllerLayer AddLayer(string name)
    {
        var layer = new AnimatorControllerLayer(name);
        _layers.Add(layer);
        return layer;
    }

    /// <summary>The first layer, made as "Base Layer" when there is none yet.</summary>
    public AnimatorControllerLayer BaseLayer => _layers.Count > 0 ? _layers[0] : AddLayer(BaseLayerName);

    /// <summary>Every distinct clip of every layer.</summary>
    public IEnumerable<AnimationClip> AnimationClips =>
        _layers.SelectMany(l => l.States).Select(s => s.Clip).OfType<AnimationClip>().Distinct();
}
