using Pesk.Engine.Assets;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Host.Fish;

namespace Pesk.Host.Tests.Fish;

/// <summary>The smallest animation player: states from the table, a renderer given by the test.</summary>
public sealed class TestFish : FishBehaviour
{
    public Renderer? renderer;
    public FishPropertyData? initWith;
    public int initCalls;
    public string? playing;
    public float speed = 1;
    public readonly List<Material> added = new();
    private Dictionary<string, PropertyData> _states = new();

    public override void Init(FishPropertyData? property)
    {
        initCalls++;
        initWith = property;
        _states = property?.ToDictionary() ?? new();
    }

    public override float Play(FishController controller, string name)
    {
        if (!_states.TryGetValue(name, out var state))
            return -1;
        controller.EnableCollider(state.collision);
        playing = name;
        return state.length;
    }

    public override void Pause(bool b)
    {
    }

    public override bool IsPlaying(string name) => playing == name;

    public override void Speed(float speed) => this.speed = speed;

    public override void SetColor(Color color)
    {
    }

    public override void FadeToColor(Color from, Color to, float time)
    {
    }

    public override AnimatorType GetAnimatorType() => AnimatorType.GpuAnimator;

    public override Renderer? GetRenderer() => renderer;

    public override void OnAddMat(Material mat) => added.Add(mat);
}
