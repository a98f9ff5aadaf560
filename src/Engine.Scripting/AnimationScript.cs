using Pesk.Engine.Animation;
using Pesk.Engine.Particles;
using Pesk.Engine.Rendering;
using Pesk.Lua;

namespace Pesk.Engine.Scripting;

/// <summary>
/// Sprite animation: <c>Engine.Animator</c>, <c>Engine.AnimationClip</c>,
/// <c>Engine.AnimatorStateInfo</c>, <c>Engine.AnimatorClipInfo</c>, and
/// <c>Engine.SkinnedMeshRenderer</c>, <c>Engine.ParticleSystem</c> and <c>Engine.Shader.PropertyToID</c>.
/// </summary>
internal static class AnimationScript
{
    internal static void Register(LuaState lua)
    {
        lua.RegisterType<AnimationClip>("Engine.AnimationClip")
            .ReadOnly("length", (AnimationClip c) => c.Length)
            .ReadOnly("frameRate", (AnimationClip c) => c.FrameRate)
            .ReadOnly("wrapMode", (AnimationClip c) => c.WrapMode)
            .ReadOnly("isLooping", (AnimationClip c) => c.IsLooping);
        lua.RegisterType<AnimatorStateInfo>("Engine.AnimatorStateInfo")
            .ReadOnly("fullPathHash", (AnimatorStateInfo s) => s.FullPathHash)
            .ReadOnly("shortNameHash", (AnimatorStateInfo s) => s.ShortNameHash)
            .ReadOnly("tagHash", (AnimatorStateInfo s) => s.TagHash)
            .ReadOnly("normalizedTime", (AnimatorStateInfo s) => s.NormalizedTime)
            .ReadOnly("length", (AnimatorStateInfo s) => s.Length)
            .ReadOnly("speed", (AnimatorStateInfo s) => s.Speed)
            .ReadOnly("loop", (AnimatorStateInfo s) => s.Loop)
            .Method("IsName", (AnimatorStateInfo s, string name) => s.IsName(name));
        lua.RegisterType<AnimatorClipInfo>("Engine.AnimatorClipInfo")
            .ReadOnly("clip", (AnimatorClipInfo c) => c.Clip)
            .ReadOnly("weight", (AnimatorClipInfo c) => c.Weight);
        lua.RegisterType<Animator>("Engine.Animator")
            .Static("StringToHash", (string name) => Animator.StringToHash(name))
            .Property("speed", (Animator a) => a.Speed, (a, v) => a.Speed = v)
            .Property("runtimeAnimatorController", (Animator a) => a.Controller, (a, v) => a.Controller = v)
            .ReadOnly("layerCount", (Animator a) => a.LayerCount)
            .Method("GetLayerName", (Animator a, int layer) => a.GetLayerName(layer))
            .Method("Play", (Animator a, string state) => a.Play(state))
            .Method("Play", (Animator a, string state, int layer) => a.Play(state, layer))
            .Method("Play", (Animator a, string state, int layer, float normalizedTime) => a.Play(state, layer, normalizedTime))
            .Method("GetCurrentAnimatorStateInfo", (Animator a, int layer) => a.GetCurrentAnimatorStateInfo(layer))
            .Method("GetCurrentAnimatorClipInfo", (Animator a, int layer) => a.GetCurrentAnimatorClipInfo(layer));
        lua.RegisterType<AnimatorController>("Engine.AnimatorController")
            .ReadOnly("animationClips", (AnimatorController c) => c.AnimationClips.ToArray());
        lua.RegisterType<SkinnedMeshRenderer>("Engine.SkinnedMeshRenderer");
        lua.RegisterType<ParticleSystem>("Engine.ParticleSystem")
            .Property("sprite", (ParticleSystem p) => p.Sprite, (p, v) => p.Sprite = v)
            .Property("emissionRate", (ParticleSystem p) => p.EmissionRate, (p, v) => p.EmissionRate = v)
            .Property("duration", (ParticleSystem p) => p.Duration, (p, v) => p.Duration = v)
            .Property("loop", (ParticleSystem p) => p.Loop, (p, v) => p.Loop = v)
            .Property("startLifetime", (ParticleSystem p) => p.StartLifetime, (p, v) => p.StartLifetime = v)
            .Property("startSpeed", (ParticleSystem p) => p.StartSpeed, (p, v) => p.StartSpeed = v)
            .Property("startSize", (ParticleSystem p) => p.StartSize, (p, v) => p.StartSize = v)
            .Property("startColor", (ParticleSystem p) => p.StartColor, (p, v) => p.StartColor = v)
            .Property("simulationSpeed", (ParticleSystem p) => p.SimulationSpeed, (p, v) => p.SimulationSpeed = v)
            .Property("playOnAwake", (ParticleSystem p) => p.PlayOnAwake, (p, v) => p.PlayOnAwake = v)
            .Property("maxParticles", (ParticleSystem p) => p.MaxParticles, (p, v) => p.MaxParticles = v)
            .ReadOnly("isPlaying", (ParticleSystem p) => p.IsPlaying)
            .ReadOnly("isEmitting", (ParticleSystem p) => p.IsEmitting)
            .ReadOnly("isPaused", (ParticleSystem p) => p.IsPaused)
            .ReadOnly("particleCount", (ParticleSystem p) => p.ParticleCount)
            .ReadOnly("time", (ParticleSystem p) => p.Time)
            .Method("Play", (ParticleSystem p) => p.Play())
            .Method("Play", (ParticleSystem p, bool withChildren) => p.Play(withChildren))
            .Method("Stop", (ParticleSystem p) => p.Stop())
            .Method("Stop", (ParticleSystem p, bool withChildren) => p.Stop(withChildren))
            .Method("Pause", (ParticleSystem p) => p.Pause())
            .Method("Clear", (ParticleSystem p) => p.Clear())
            .Method("Emit", (ParticleSystem p, int count) => p.Emit(count))
            .Method("Simulate", (ParticleSystem p, float t) => p.Simulate(t));
        lua.RegisterStaticType("Engine.Shader")
            .Static("PropertyToID", (string name) => ShaderProperty.PropertyToID(name));
    }
}
