using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Host.Diagnostics;

namespace Pesk.Host.Fish;

/// <summary>
/// Plays baked fish animations: the fish shader samples the animation texture itself, and this
/// component tells it which clip, since when, how fast, looping or not and whether paused, by
/// writing this renderer's shader property overrides. The shared material is never copied.
/// </summary>
public sealed class GpuMapAnimator : FishBehaviour
{
    private static int s_offsetColorId;
    private static int s_alphaCtrlId;
    private static int s_animTimeId;
    private static int s_pauseTimeId;
    private static int s_playVectorId;
    private static int s_animSpeedId;

    /// <summary>The renderer of this object, taken when the component is created.</summary>
    public Renderer? myRenderer;

    /// <summary>This renderer's overrides, written back after every change.</summary>
    public MaterialPropertyBlock? block;

    /// <summary>Play <see cref="currentAnimation"/> as soon as the component is created.</summary>
    public bool playAutomatically;

    public bool RestOnEnalbe;

    public AnimationMapData? currentAnimation;

    public AnimationMapData?[]? animations;

    public GpuMapAnimatorController? animController;

    public bool pause = true;

    /// <summary>Game time (since the scene was loaded) at which the current clip started.</summary>
    public float StartTime;

    /// <summary>A pending delayed switch: armed while above 0, seconds left, clip to switch to.</summary>
    public float fadeTime;

    public float lastTime;

    public string nextAnim = "";

    /// <summary>The last value written to "_PlayVector".</summary>
    public Vector4 playerInfo;

    public float colorTotalTime;

    public float colorFadeTime;

    public Color fadeFromColor;

    public Color fadeToColor;

    public Dictionary<string, PropertyData>? clips;

    public string curPlayName = "";

    public static int OffsetColorId => s_offsetColorId;

    public static int AlphaCtrlId => s_alphaCtrlId;

    public static int AnimTimeId => s_animTimeId;

    public static int PauseTimeId => s_pauseTimeId;

    public static int PlayVectorId => s_playVectorId;

    public static int AnimSpeedId => s_animSpeedId;

    private bool _scheduled;

    private float Now => (float)Runtime.Time.TimeSinceLevelLoad;

    protected override void Awake()
    {
        base.Awake();
        myRenderer = GetComponent<Renderer>();
        if (s_animSpeedId == 0)
        {
            s_offsetColorId = ShaderProperty.PropertyToID("_OffsetColor");
            s_alphaCtrlId = ShaderProperty.PropertyToID("_AlphaCtrl");
            s_animTimeId = ShaderProperty.PropertyToID("_AnimTime");
            s_pauseTimeId = ShaderProperty.PropertyToID("_PauseTime");
            s_playVectorId = ShaderProperty.PropertyToID("_PlayVector");
            s_animSpeedId = ShaderProperty.PropertyToID("_AnimSpeed");
        }
        block = new MaterialPropertyBlock();
        if (myRenderer is null)
            return;
        myRenderer.GetPropertyBlock(block);
        if (playAutomatically)
            Play();
    }

    // ---- clip playback ----

    /// <summary>Starts <see cref="currentAnimation"/> from its beginning.</summary>
    public void Play()
    {
        if (myRenderer is null || block is null || currentAnimation is not { } clip)
            return;
        pause = false;
        StartTime = Now;
        playerInfo = new Vector4(clip.startUv, clip.lenUv, clip.animLen, clip.IsLoop ? 1 : 0);
        block.SetFloat(s_animTimeId, StartTime);
        block.SetVector(s_playVectorId, playerInfo);
        block.SetFloat(s_pauseTimeId, -1);
        if (block.GetFloat(s_animSpeedId) <= 0)
            block.SetFloat(s_animSpeedId, 1);
        Apply();
    }

    /// <summary>Switches to the clip <paramref name="clipeName"/>: at once, or after <paramref name="fadeTime"/> seconds of game time (no blending).</summary>
    public void Play(string? clipeName, float fadeTime)
    {
        if (animations is null)
            return;
        clipeName ??= "";
        if (fadeTime > 0 && nextAnim != clipeName)
        {
            this.fadeTime = lastTime = fadeTime;
            nextAnim = clipeName;
            Schedule();
            return;
        }
        if (currentAnimation is not null && currentAnimation.animName == clipeName)
            return;
        if (GetAnimationData(clipeName) is { } exact)
        {
            currentAnimation = exact;
            Play();
            return;
        }
        if (!clipeName.Contains("attack", StringComparison.Ordinal))
            return;
        foreach (var clip in animations)
        {
            if (clip is not null && clip.animName.Contains("attack", StringComparison.Ordinal))
            {
                currentAnimation = clip;
                Play();
            }
        }
    }

    /// <summary>Freezes the current clip on its first frame.</summary>
    public void Stop()
    {
        if (myRenderer is null || block is null)
            return;
        block.SetFloat(s_pauseTimeId, 0);
        block.SetFloat(s_animTimeId, StartTime);
        Apply();
    }

    public void SetAnimSpeed(float speed)
    {
        if (speed <= 0 || myRenderer is null || block is null)
            return;
        block.SetFloat(s_animSpeedId, speed);
        Apply();
    }

    public void SetOffsetColor(Color color)
    {
        if (myRenderer is null || block is null)
            return;
        block.SetColor(s_offsetColorId, color);
        Apply();
    }

    public void SetAlpha(float alpha)
    {
        if (myRenderer is null || block is null)
            return;
        block.SetFloat(s_alphaCtrlId, alpha < 0.01f ? 0 : alpha);
        Apply();
    }

    /// <summary>Writes any float override by identifier (<see cref="ShaderProperty.PropertyToID"/>); false without a renderer or for an unknown identifier.</summary>
    public bool SetFloatProperty(int nameID, float value)
    {
        if (myRenderer is null || block is null)
            return false;
        if (!ShaderProperty.TryGetPropertyName(nameID, out var name))
        {
            LOG.Warn("SetFloatProperty unknown property id " + nameID);
            return false;
        }
        block.SetFloat(name, value);
        Apply();
        return true;
    }

    public void SetMaterial(Material? material)
    {
        if (myRenderer is not null && material is not null)
            myRenderer.Material = material;
    }

    public Material? GetMaterial() => myRenderer?.SharedMaterial;

    public bool HasClip(string? clipName) => GetAnimationData(clipName) is not null;

    /// <summary>The length of the clip <paramref name="clipName"/>, or 0.</summary>
    public float this[string? clipName] => GetAnimationData(clipName)?.animLen ?? 0;

    public AnimationMapData? GetAnimationData(string? clipName)
    {
        if (animations is null || clipName is null)
            return null;
        foreach (var clip in animations)
        {
            if (clip is not null && clip.animName == clipName)
                return clip;
        }
        return null;
    }

    // ---- fish animation interface ----

    public override void Init(FishPropertyData? property)
    {
        clips = property?.ToDictionary() ?? new Dictionary<string, PropertyData>(StringComparer.Ordinal);
    }

    public override float Play(FishController? controller, string? name)
    {
        if (clips is null || name is null || !clips.TryGetValue(name, out var state))
            return -1;
        controller?.EnableCollider(state.collision);
        Play(name, 0);
        SetAnimSpeed(state.speed);
        curPlayName = name;
        fadeTime = 0;
        if (currentAnimation is { } clip && !clip.IsLoop && animController?.Find(clip.animName) is { } transition)
        {
            fadeTime = lastTime = clip.animLen;
            nextAnim = transition.toName;
            if (fadeTime > 0)
                Schedule();
        }
        if (state.effect is { IsAlive: true } effect)
        {
            effect.SetActive(false);
            effect.SetActive(true);
        }
        return state.length;
    }

    public override void Pause(bool b)
    {
        if (myRenderer is null || block is null)
            return;
        pause = b;
        block.SetFloat(s_pauseTimeId, b ? Now - StartTime : -1);
        Apply();
    }

    public override bool IsPlaying(string? name) => currentAnimation is not null && currentAnimation.animName == name;

    public override void Speed(float speed) => SetAnimSpeed(speed);

    public override void SetColor(Color color) => SetOffsetColor(color);

    public override void FadeToColor(Color from, Color to, float time)
    {
        colorTotalTime = time;
        if (time <= 0)
        {
            colorFadeTime = 0;
            SetOffsetColor(to);
            return;
        }
        SetOffsetColor(from);
        colorFadeTime = time;
        fadeFromColor = from;
        fadeToColor = to;
        Schedule();
    }

    public override AnimatorType GetAnimatorType() => AnimatorType.GpuAnimator;

    public override Renderer? GetRenderer() => myRenderer;

    /// <summary>Gives an added material the fish's animation texture and main texture, so it animates and looks like the fish.</summary>
    public override void OnAddMat(Material? mat)
    {
        if (mat is null || myRenderer?.SharedMaterial is not { } shared)
            return;
        if (mat.HasProperty("_AnimMap"))
            mat.SetTexture("_AnimMap", shared.GetTexture("_AnimMap"));
        if (mat.HasProperty("_FillMainTex"))
            mat.SetTexture("_FillMainTex", shared.GetTexture("_MainTex"));
    }

    // ---- per frame ----

    /// <summary>One frame of the colour fade and the delayed switch; false once neither runs.</summary>
    internal bool Step(float dt)
    {
        if (!IsAlive)
        {
            _scheduled = false;
            return false;
        }
        if (IsActiveAndEnabled)
        {
            StepColour(dt);
            StepSwitch(dt);
        }
        if (colorFadeTime > 0 || fadeTime > 0)
            return true;
        _scheduled = false;
        return false;
    }

    internal void Unscheduled() => _scheduled = false;

    private void StepColour(float dt)
    {
        if (colorFadeTime <= 0)
            return;
        colorFadeTime -= dt;
        var t = colorTotalTime > 0 ? Math.Clamp((colorTotalTime - colorFadeTime) / colorTotalTime, 0, 1) : 1;
        SetOffsetColor(Color.Lerp(fadeFromColor, fadeToColor, t));
    }

    private void StepSwitch(float dt)
    {
        if (fadeTime <= 0)
            return;
        if (lastTime > 0)
        {
            lastTime -= dt;
            return;
        }
        var next = nextAnim;
        fadeTime = 0;
        lastTime = 0;
        nextAnim = "";
        // A transition to no clip only ends the wait.
        if (!string.IsNullOrEmpty(next))
            Play(next, 0);
    }

    private void Schedule()
    {
        if (_scheduled || !IsAlive)
            return;
        _scheduled = true;
        GpuMapAnimatorTicker.For(Runtime).Add(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (clips is null)
            return;
        foreach (var state in clips.Values)
        {
            if (state.effect is { IsAlive: true } effect)
                effect.SetActive(false);
        }
    }

    private void Apply() => myRenderer?.SetPropertyBlock(block);
}
