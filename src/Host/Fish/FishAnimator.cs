using Pesk.Engine.Animation;
using Pesk.Engine.Assets;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Engine.UI;
using Pesk.Host.Diagnostics;
using Pesk.Host.UI;

namespace Pesk.Host.Fish;

/// <summary>
/// The sprite fish player: drives the engine animator on its object by state name and colours
/// a UI image, a sprite renderer or a skinned mesh (through its own material instances).
/// </summary>
public sealed class FishAnimator : FishBehaviour
{
    public const string BaseLayerPrefix = "Base Layer.";

    public Animator? animator;

    /// <summary>The animator's first-layer state when the component was created.</summary>
    public AnimatorStateInfo animtorState;

    public Dictionary<string, PropertyData>? clips;

    public Image? uiImg;

    public SpriteRenderer? img;

    public SkinnedMeshRenderer? skinnedMeshRenderer;

    /// <summary>The skinned renderer's own material instances, fetched on first colouring.</summary>
    public Material?[]? skinnedMaterials;

    public string curPlayName = "Idle";

    private Tween? _uiTween;
    private Tween? _imgTween;
    private readonly Dictionary<Material, Tween> _matTweens = new();

    protected override void Awake()
    {
        base.Awake();
        animator = GetComponent<Animator>();
        animtorState = animator?.GetCurrentAnimatorStateInfo(0) ?? default;
        if (uiImg is not null && img is not null && skinnedMeshRenderer is not null)
            return;
        // Fields given by the template are kept; the search fills the missing ones.
        uiImg ??= GetComponent<Image>();
        if (uiImg is not null)
            return;
        img ??= GetComponent<SpriteRenderer>();
        if (img is not null)
            return;
        skinnedMeshRenderer ??= SceneObject.GetComponentInChildren<SkinnedMeshRenderer>(true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (animator is { IsAlive: true })
            animator.Enabled = true;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (animator is { IsAlive: true })
            animator.Enabled = false;
        if (clips is null)
            return;
        foreach (var state in clips.Values)
        {
            if (state.effect is { IsAlive: true } effect)
                effect.SetActive(false);
        }
    }

    public override void Init(FishPropertyData? property)
    {
        clips = property?.ToDictionary() ?? new Dictionary<string, PropertyData>(StringComparer.Ordinal);
    }

    public override float Play(FishController? controller, string? name)
    {
        if (clips is null || name is null || !clips.TryGetValue(name, out var state))
            return -1;
        if (img is { IsAlive: true } && state.mat is not null)
            img.Material = state.mat;
        controller?.EnableCollider(state.collision);
        if (animator is { IsAlive: true })
        {
            animator.Play(name, 0);
            animator.Speed = state.speed;
        }
        curPlayName = name;
        if (state.effect is { IsAlive: true } effect)
        {
            effect.SetActive(false);
            effect.SetActive(true);
        }
        if (state.hideffect is { IsAlive: true } hide)
        {
            hide.SetActive(false);
            if (name == "Die" && clips.TryGetValue("Idle", out var idle) && idle.effect is { IsAlive: true } idleEffect)
                idleEffect.SetActive(false);
        }
        return state.length;
    }

    public override void Speed(float speed)
    {
        if (animator is { IsAlive: true })
            animator.Speed = speed;
    }

    /// <summary>Compares with the state taken when the component was created, not the animator's current one.</summary>
    public override bool IsPlaying(string? name) =>
        !string.IsNullOrEmpty(name) && animtorState.IsName(BaseLayerPrefix + name);

    public override void Pause(bool b)
    {
        if (animator is { IsAlive: true })
            animator.Enabled = !b;
    }

    public override void SetColor(Color color)
    {
        if (uiImg is { IsAlive: true })
            uiImg.Color = color;
        if (img is { IsAlive: true })
            img.Color = color;
        if (skinnedMeshRenderer is not { IsAlive: true } skinned)
            return;
        if (skinnedMaterials is null && skinned.SharedMaterial is { } shared && shared.Color == color)
            return;
        skinnedMaterials ??= skinned.Materials;
        foreach (var m in skinnedMaterials)
        {
            if (m is not null)
                m.Color = color;
        }
    }

    public override void FadeToColor(Color from, Color to, float time)
    {
        if (uiImg is { IsAlive: true } ui)
        {
            ui.Color = from;
            _uiTween = Restart(_uiTween, ui, time, from, to, c => ui.Color = c);
        }
        if (img is { IsAlive: true } sprite)
        {
            sprite.Color = from;
            _imgTween = Restart(_imgTween, sprite, time, from, to, c => sprite.Color = c);
        }
        if (skinnedMeshRenderer is not { IsAlive: true } skinned)
            return;
        if (skinnedMaterials is not null)
        {
            foreach (var shared in skinned.SharedMaterials)
            {
                if (Array.IndexOf(skinnedMaterials, shared) < 0)
                {
                    skinnedMaterials = skinned.Materials;
                    LOG.Warn("instace mat not match!");
                    break;
                }
            }
        }
        skinnedMaterials ??= skinned.Materials;
        foreach (var m in skinnedMaterials)
        {
            if (m is null)
                continue;
            m.Color = from;
            _matTweens.TryGetValue(m, out var old);
            _matTweens[m] = Restart(old, skinned, time, from, to, c => m.Color = c);
        }
    }

    public override AnimatorType GetAnimatorType() => AnimatorType.FishAnimator;

    public override Renderer? GetRenderer() => skinnedMeshRenderer;

    /// <summary>Gives the sprite renderer the "Idle" state's material, when it has one.</summary>
    internal void OnAnimationEnd(string name)
    {
        if (img is { IsAlive: true } && clips is not null && clips.TryGetValue("Idle", out var idle) && idle.mat is not null)
            img.Material = idle.mat;
    }

    /// <summary>The name of the clip the animator plays on its first layer; "Idle" when that cannot be told.</summary>
    internal string Current()
    {
        if (animator is not { IsAlive: true })
        {
            LOG.Error("FishAnimator current animator is null");
            return "Idle";
        }
        var infos = animator.GetCurrentAnimatorClipInfo(0);
        if (infos.Length <= 0)
        {
            LOG.Error("FishAnimator current clipInfos is null or len <= 0");
            return "Idle";
        }
        if (infos[0].Clip is not { } clip)
        {
            LOG.Error("FishAnimator current clipInfo clip is null");
            return "Idle";
        }
        return clip.Name;
    }

    private Tween Restart(Tween? running, EngineObject target, float time, Color from, Color to, Action<Color> write)
    {
        running?.Kill();
        return new Tween(Runtime, target, time, Ease.Unset, unscaled: false, t => write(Color.Lerp(from, to, t)));
    }
}
