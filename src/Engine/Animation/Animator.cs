// Engine/Animation: the animator-state player for sprite animations: clips of sprite frames and
// controllers with layers and states, read from JSON (AnimationJson). Uses the engine's Core,
// Assets, Rendering and UI (it sets sprites of renderers and images), Bundles and Logging.

using System.IO.Hashing;
using System.Text;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Rendering;
using Pesk.Engine.UI;

namespace Pesk.Engine.Animation;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on the object's sprite renderer or UI
/// image: each layer shows one state, advancing with game time × <see cref="Speed"/> × the
/// state's speed. A clip that does not loop holds its last frame, or moves on to its state's
/// exit state. A disabled animator holds its frame.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    private LayerPlayback[] _layers = [];
    private SpriteRenderer? _spriteRenderer;
    private Image? _image;
    private bool _targetsFound;

    /// <summary>The controller asset (templates: "controller"); setting one starts every layer in its default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _layers = [];
        }
    }

    /// <summary>Multiplies the playback speed of every layer; 0 stops time for the animator.</summary>
    public float Speed { get; set; } = 1f;

    public int LayerCount => _controller?.Layers.Count ?? 0;

    /// <summary>The hash that <see cref="AnimatorStateInfo"/> and <see cref="Play(int, int, float)"/> use for a state name or path.</summary>
    public static int StringToHash(string? name) =>
        string.IsNullOrEmpty(name) ? 0 : unchecked((int)Crc32.HashToUInt32(Encoding.UTF8.GetBytes(name)));

    public string GetLayerName(int layer) =>
        _controller is { } c && layer >= 0 && layer < c.Layers.Count ? c.Layers[layer].Name : "";

    /// <summary>
    /// Plays the state named <paramref name="stateName"/> (short name or "Layer.State") on
    /// <paramref name="layer"/>, or on the first layer that has it when -1. With no
    /// <paramref name="normalizedTime"/> a state that is already playing keeps its time; other
    /// states start at 0. An unknown state is logged and changes nothing.
    /// </summary>
    public void Play(string? stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!TryFind(layer, l => l.FindState(stateName), out var index, out var state))
        {
            EngineLog.Warning($"Animator '{Name}': no state '{stateName}' in layer {layer}");
            return;
        }
        Enter(index, state, normalizedTime);
    }

    /// <summary>Plays a state by the hash of its name or full path; see <see cref="Play(string, int, float)"/>.</summary>
    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!TryFind(layer, l => l.FindState(stateNameHash), out var index, out var state))
        {
            EngineLog.Warning($"Animator '{Name}': no state with hash {stateNameHash} in layer {layer}");
            return;
        }
        Enter(index, state, normalizedTime);
    }

    /// <summary>The state that <paramref name="layer"/> plays; default (hash 0) when there is none.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        var p = Layer(layer);
        if (p?.State is not { } s)
            return default;
        var length = s.Length;
        var normalized = length > 0 ? p.Time / length : 0f;
        return new AnimatorStateInfo(StringToHash(p.LayerName + "." + s.Name), StringToHash(s.Name), normalized, length,
            s.Speed, s.Clip?.IsLooping ?? false);
    }

    /// <summary>The clips <paramref name="layer"/> plays: its state's clip at weight 1, or none.</summary>
    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layer)
    {
        var p = Layer(layer);
        return p?.State?.Clip is { } clip ? [new AnimatorClipInfo(clip, 1f)] : [];
    }

    /// <summary>Whether <paramref name="layer"/> plays the state named <paramref name="stateName"/>.</summary>
    public bool IsPlaying(string stateName, int layer = 0) => GetCurrentAnimatorStateInfo(layer).IsName(stateName);

    protected internal override void OnEnable() => Sample();

    protected internal override void Update()
    {
        var layers = EnsureLayers();
        if (layers.Length == 0)
            return;
        var dt = Runtime.Time.DeltaTime * Speed;
        for (var i = 0; i < layers.Length; i++)
            Advance(layers[i], dt);
        Sample(layers);
    }

    private void Advance(LayerPlayback p, float dt)
    {
        if (p.State is not { } state)
            return;
        p.Time += dt * state.Speed;
        // A clip that does not loop hands over to its exit state once it has played through.
        for (var hops = 0; hops < 16; hops++)
        {
            state = p.State!;
            var length = state.Length;
            if (state.ExitTo is null || (state.Clip?.IsLooping ?? false) || p.Time < length)
                return;
            var next = p.Layer.FindState(state.ExitTo);
            if (next is null)
                return;
            var overshoot = length > 0 ? p.Time - length : 0;
            p.State = next;
            p.Time = state.Speed != 0 ? overshoot / state.Speed * next.Speed : 0;
        }
    }

    private void Enter(int layerIndex, AnimatorState state, float normalizedTime)
    {
        var p = EnsureLayers()[layerIndex];
        var same = ReferenceEquals(p.State, state);
        p.State = state;
        if (!float.IsNegativeInfinity(normalizedTime))
            p.Time = normalizedTime * state.Length;
        else if (!same)
            p.Time = 0;
    }

    private bool TryFind(int layer, Func<AnimatorControllerLayer, AnimatorState?> find, out int index, out AnimatorState state)
    {
        index = -1;
        state = null!;
        if (_controller is null)
            return false;
        var layers = _controller.Layers;
        for (var i = 0; i < layers.Count; i++)
        {
            if (layer >= 0 && i != layer)
                continue;
            if (find(layers[i]) is { } s)
            {
                index = i;
                state = s;
                return true;
            }
        }
        return false;
    }

    private LayerPlayback? Layer(int layer)
    {
        var layers = EnsureLayers();
        return layer >= 0 && layer < layers.Length ? layers[layer] : null;
    }

    private LayerPlayback[] EnsureLayers()
    {
        if (_controller is null)
            return [];
        if (_layers.Length != _controller.LayerCount)
            _layers = _controller.Layers.Select(l => new LayerPlayback(l) { State = l.Default }).ToArray();
        return _layers;
    }

    /// <summary>Shows the frame of the first layer's state that has frames.</summary>
    private void Sample() => Sample(EnsureLayers());

    private void Sample(LayerPlayback[] layers)
    {
        if (!IsAlive)
            return;
        if (!_targetsFound)
        {
            _targetsFound = true;
            _spriteRenderer = GetComponent<SpriteRenderer>();
            _image = GetComponent<Image>();
        }
        foreach (var p in layers)
        {
            if (p.State?.Clip is not { FrameCount: > 0 } clip)
                continue;
            var sprite = clip.SampleSprite(p.Time);
            if (_spriteRenderer is { IsAlive: true })
                _spriteRenderer.Sprite = sprite;
            if (_image is { IsAlive: true })
                _image.Sprite = sprite;
            return;
        }
    }

    private sealed class LayerPlayback(AnimatorControllerLayer layer)
    {
        public AnimatorControllerLayer Layer { get; } = layer;

        public string LayerName => Layer.Name;

        public AnimatorState? State { get; set; }

        /// <summary>Seconds of clip time played in the current state.</summary>
        public float Time { get; set; }
    }
}
