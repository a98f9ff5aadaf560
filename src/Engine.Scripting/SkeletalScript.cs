using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Engine.Skeletal;
using Pesk.Lua;

namespace Pesk.Engine.Scripting;

/// <summary>
/// Skeletal animation: the components <c>Engine.SkeletonRenderer</c>, <c>Engine.SkeletonAnimation</c>
/// and <c>Engine.SkeletonGraphic</c>; <c>Engine.SkeletonData</c>, <c>Engine.Skeleton</c>,
/// <c>Engine.Bone</c>, <c>Engine.Slot</c>, <c>Engine.Attachment</c>, <c>Engine.SkeletalAnimation</c>,
/// <c>Engine.AnimationState</c>, <c>Engine.AnimationStateData</c>, <c>Engine.TrackEntry</c> and
/// <c>Engine.SkeletonEvent</c>. Callbacks take Lua functions (nil clears); a track entry's are let
/// go when it is disposed, a state's when its component is destroyed.
/// </summary>
internal static class SkeletalScript
{
    internal static void Register(LuaState lua)
    {
        lua.RegisterType<SkeletonData>("Engine.SkeletonData")
            .ReadOnly("animations", (SkeletonData d) => d.Animations.ToArray())
            .ReadOnly("skins", (SkeletonData d) => d.Skins.Select(s => s.Name).ToArray())
            .Method("FindAnimation", (SkeletonData d, string name) => d.FindAnimation(name));
        lua.RegisterType<SkeletalAnimation>("Engine.SkeletalAnimation")
            .ReadOnly("name", (SkeletalAnimation a) => a.Name)
            .ReadOnly("duration", (SkeletalAnimation a) => a.Duration);
        lua.RegisterType<SkeletonEvent>("Engine.SkeletonEvent")
            .ReadOnly("name", (SkeletonEvent e) => e.Name)
            .ReadOnly("time", (SkeletonEvent e) => e.Time)
            .ReadOnly("intValue", (SkeletonEvent e) => e.Int)
            .ReadOnly("floatValue", (SkeletonEvent e) => e.Float)
            .ReadOnly("stringValue", (SkeletonEvent e) => e.String);
        lua.RegisterType<Attachment>("Engine.Attachment")
            .ReadOnly("name", (Attachment a) => a.Name);
        RegisterSkeleton(lua);
        RegisterState(lua);
        RegisterComponents(lua);
    }

    private static void RegisterSkeleton(LuaState lua)
    {
        lua.RegisterType<Skeleton>("Engine.Skeleton")
            .ReadOnly("data", (Skeleton s) => s.Data)
            .ReadOnly("bones", (Skeleton s) => s.Bones.ToArray())
            .ReadOnly("slots", (Skeleton s) => s.Slots.ToArray())
            .ReadOnly("drawOrder", (Skeleton s) => s.DrawOrder.ToArray())
            .ReadOnly("rootBone", (Skeleton s) => s.RootBone)
            .ReadOnly("skin", (Skeleton s) => s.Skin?.Name)
            .Property("color", (Skeleton s) => s.Color, (s, v) => s.Color = v)
            .Property("x", (Skeleton s) => s.X, (s, v) => s.X = v)
            .Property("y", (Skeleton s) => s.Y, (s, v) => s.Y = v)
            .Property("scaleX", (Skeleton s) => s.ScaleX, (s, v) => s.ScaleX = v)
            .Property("scaleY", (Skeleton s) => s.ScaleY, (s, v) => s.ScaleY = v)
            .Property("flipX", (Skeleton s) => s.FlipX, (s, v) => s.FlipX = v)
            .Property("flipY", (Skeleton s) => s.FlipY, (s, v) => s.FlipY = v)
            .Method("FindBone", (Skeleton s, string name) => s.FindBone(name))
            .Method("FindSlot", (Skeleton s, string name) => s.FindSlot(name))
            .Method("SetSkin", (Skeleton s, string? name) => s.SetSkin(name))
            .Method("GetAttachment", (Skeleton s, string slot, string name) => s.GetAttachment(slot, name))
            .Method("SetAttachment", (Skeleton s, string slot, string? name) => s.SetAttachment(slot, name))
            .Method("SetToSetupPose", (Skeleton s) => s.SetToSetupPose())
            .Method("SetBonesToSetupPose", (Skeleton s) => s.SetBonesToSetupPose())
            .Method("SetSlotsToSetupPose", (Skeleton s) => s.SetSlotsToSetupPose())
            .Method("UpdateWorldTransform", (Skeleton s) => s.UpdateWorldTransform());
        lua.RegisterType<Bone>("Engine.Bone")
            .ReadOnly("name", (Bone b) => b.Name)
            .ReadOnly("parent", (Bone b) => b.Parent)
            .ReadOnly("length", (Bone b) => b.Data.Length)
            .Property("x", (Bone b) => b.X, (b, v) => b.X = v)
            .Property("y", (Bone b) => b.Y, (b, v) => b.Y = v)
            .Property("rotation", (Bone b) => b.Rotation, (b, v) => b.Rotation = v)
            .Property("scaleX", (Bone b) => b.ScaleX, (b, v) => b.ScaleX = v)
            .Property("scaleY", (Bone b) => b.ScaleY, (b, v) => b.ScaleY = v)
            .Property("shearX", (Bone b) => b.ShearX, (b, v) => b.ShearX = v)
            .Property("shearY", (Bone b) => b.ShearY, (b, v) => b.ShearY = v)
            .ReadOnly("worldX", (Bone b) => b.WorldX)
            .ReadOnly("worldY", (Bone b) => b.WorldY)
            .ReadOnly("worldRotationX", (Bone b) => b.WorldRotationX)
            .ReadOnly("worldRotationY", (Bone b) => b.WorldRotationY)
            .ReadOnly("worldScaleX", (Bone b) => b.WorldScaleX)
            .ReadOnly("worldScaleY", (Bone b) => b.WorldScaleY)
            .Method("LocalToWorld", (Bone b, Vector2 p) => b.LocalToWorld(p))
            .Method("WorldToLocal", (Bone b, Vector2 p) => b.WorldToLocal(p))
            .Method("GetWorldPosition", (Bone b, Transform t) => t.TransformPoint(new Vector3(b.WorldX, b.WorldY, 0)))
            .Method("SetToSetupPose", (Bone b) => b.SetToSetupPose());
        lua.RegisterType<Slot>("Engine.Slot")
            .ReadOnly("name", (Slot s) => s.Name)
            .ReadOnly("bone", (Slot s) => s.Bone)
            .Property("color", (Slot s) => s.Color, (s, v) => s.Color = v)
            .Property("attachment", (Slot s) => s.Attachment, (s, v) => s.Attachment = v)
            .Method("SetToSetupPose", (Slot s) => s.SetToSetupPose());
    }

    private static void RegisterState(LuaState lua)
    {
        lua.RegisterType<AnimationStateData>("Engine.AnimationStateData")
            .ReadOnly("skeletonData", (AnimationStateData d) => d.SkeletonData)
            .Property("defaultMix", (AnimationStateData d) => d.DefaultMix, (d, v) => d.DefaultMix = v)
            .Method("SetMix", (AnimationStateData d, string from, string to, float duration) => d.SetMix(from, to, duration))
            .Method("GetMix", (AnimationStateData d, string from, string to) => d.GetMix(from, to));
        lua.RegisterType<AnimationState>("Engine.AnimationState")
            .ReadOnly("data", (AnimationState s) => s.Data)
            .Property("timeScale", (AnimationState s) => s.TimeScale, (s, v) => s.TimeScale = v)
            .Method("SetAnimation", (AnimationState s, int track, string name, bool loop) => s.SetAnimation(track, name, loop))
            .Method("AddAnimation", (AnimationState s, int track, string name, bool loop, float delay) => s.AddAnimation(track, name, loop, delay))
            .Method("SetEmptyAnimation", (AnimationState s, int track, float mix) => s.SetEmptyAnimation(track, mix))
            .Method("AddEmptyAnimation", (AnimationState s, int track, float mix, float delay) => s.AddEmptyAnimation(track, mix, delay))
            .Method("SetEmptyAnimations", (AnimationState s, float mix) => s.SetEmptyAnimations(mix))
            .Method("ClearTrack", (AnimationState s, int track) => s.ClearTrack(track))
            .Method("ClearTracks", (AnimationState s) => s.ClearTracks())
            .Method("GetCurrent", (AnimationState s, int track) => s.GetCurrent(track))
            .Property("onStart", (AnimationState s) => ScriptCallback.Value(s.OnStart), (s, v) => s.OnStart = ScriptCallback.Replace(s.OnStart, Entry(v, "onStart")))
            .Property("onInterrupt", (AnimationState s) => ScriptCallback.Value(s.OnInterrupt), (s, v) => s.OnInterrupt = ScriptCallback.Replace(s.OnInterrupt, Entry(v, "onInterrupt")))
            .Property("onEnd", (AnimationState s) => ScriptCallback.Value(s.OnEnd), (s, v) => s.OnEnd = ScriptCallback.Replace(s.OnEnd, Entry(v, "onEnd")))
            .Property("onDispose", (AnimationState s) => ScriptCallback.Value(s.OnDispose), (s, v) => s.OnDispose = ScriptCallback.Replace(s.OnDispose, Entry(v, "onDispose")))
            .Property("onComplete", (AnimationState s) => ScriptCallback.Value(s.OnComplete), (s, v) => s.OnComplete = ScriptCallback.Replace(s.OnComplete, Entry(v, "onComplete")))
            .Property("onEvent", (AnimationState s) => ScriptCallback.Value(s.OnEvent), (s, v) => s.OnEvent = ScriptCallback.Replace(s.OnEvent, EntryEvent(v, "onEvent")));
        lua.RegisterType<TrackEntry>("Engine.TrackEntry")
            .ReadOnly("animation", (TrackEntry e) => e.Animation)
            .ReadOnly("trackIndex", (TrackEntry e) => e.TrackIndex)
            .ReadOnly("animationTime", (TrackEntry e) => e.AnimationTime)
            .ReadOnly("isComplete", (TrackEntry e) => e.IsComplete)
            .ReadOnly("isEmptyAnimation", (TrackEntry e) => e.IsEmptyAnimation)
            .ReadOnly("mixingFrom", (TrackEntry e) => e.MixingFrom)
            .ReadOnly("next", (TrackEntry e) => e.Next)
            .Property("loop", (TrackEntry e) => e.Loop, (e, v) => e.Loop = v)
            .Property("timeScale", (TrackEntry e) => e.TimeScale, (e, v) => e.TimeScale = v)
            .Property("alpha", (TrackEntry e) => e.Alpha, (e, v) => e.Alpha = v)
            .Property("delay", (TrackEntry e) => e.Delay, (e, v) => e.Delay = v)
            .Property("trackTime", (TrackEntry e) => e.TrackTime, (e, v) => e.TrackTime = v)
            .Property("trackEnd", (TrackEntry e) => e.TrackEnd, (e, v) => e.TrackEnd = v)
            .Property("animationStart", (TrackEntry e) => e.AnimationStart, (e, v) => e.AnimationStart = v)
            .Property("animationEnd", (TrackEntry e) => e.AnimationEnd, (e, v) => e.AnimationEnd = v)
            .Property("mixDuration", (TrackEntry e) => e.MixDuration, (e, v) => e.MixDuration = v)
            .Property("mixTime", (TrackEntry e) => e.MixTime, (e, v) => e.MixTime = v)
            .Property("onStart", (TrackEntry e) => ScriptCallback.Value(e.OnStart), (e, v) => e.OnStart = ScriptCallback.Replace(e.OnStart, Entry(v, "onStart")))
            .Property("onInterrupt", (TrackEntry e) => ScriptCallback.Value(e.OnInterrupt), (e, v) => e.OnInterrupt = ScriptCallback.Replace(e.OnInterrupt, Entry(v, "onInterrupt")))
            .Property("onEnd", (TrackEntry e) => ScriptCallback.Value(e.OnEnd), (e, v) => e.OnEnd = ScriptCallback.Replace(e.OnEnd, Entry(v, "onEnd")))
            .Property("onDispose", (TrackEntry e) => ScriptCallback.Value(e.OnDispose), (e, v) => e.OnDispose = ScriptCallback.Replace(e.OnDispose, Entry(v, "onDispose")))
            .Property("onComplete", (TrackEntry e) => ScriptCallback.Value(e.OnComplete), (e, v) => e.OnComplete = ScriptCallback.Replace(e.OnComplete, Entry(v, "onComplete")))
            .Property("onEvent", (TrackEntry e) => ScriptCallback.Value(e.OnEvent), (e, v) => e.OnEvent = ScriptCallback.Replace(e.OnEvent, EntryEvent(v, "onEvent")));
    }

    private static void RegisterComponents(LuaState lua)
    {
        lua.RegisterType<SkeletonRenderer>("Engine.SkeletonRenderer")
            .Property("skeletonData", (SkeletonRenderer r) => r.SkeletonData, (r, v) => r.SkeletonData = v)
            .Property("initialSkinName", (SkeletonRenderer r) => r.InitialSkinName, (r, v) => r.InitialSkinName = v)
            .ReadOnly("skeleton", (SkeletonRenderer r) => r.Skeleton)
            .ReadOnly("valid", (SkeletonRenderer r) => r.IsValid)
            .Method("Initialize", (SkeletonRenderer r, bool overwrite) => r.Initialize(overwrite));
        lua.RegisterType<SkeletonAnimation>("Engine.SkeletonAnimation")
            .ReadOnly("state", (SkeletonAnimation a) => a.State)
            .Property("animationName", (SkeletonAnimation a) => a.AnimationName, (a, v) => a.AnimationName = v)
            .Property("loop", (SkeletonAnimation a) => a.Loop, (a, v) => a.Loop = v)
            .Property("timeScale", (SkeletonAnimation a) => a.TimeScale, (a, v) => a.TimeScale = v)
            .Property("unscaledTime", (SkeletonAnimation a) => a.UnscaledTime, (a, v) => a.UnscaledTime = v)
            .Property("onUpdateLocal", (SkeletonAnimation a) => ScriptCallback.Value(a.OnUpdateLocal),
                (a, v) => a.OnUpdateLocal = ScriptCallback.Replace(a.OnUpdateLocal, ScriptCallback.Bind<Action<SkeletonAnimation>>(v, "onUpdateLocal", c => c.Call)))
            .Property("onUpdateWorld", (SkeletonAnimation a) => ScriptCallback.Value(a.OnUpdateWorld),
                (a, v) => a.OnUpdateWorld = ScriptCallback.Replace(a.OnUpdateWorld, ScriptCallback.Bind<Action<SkeletonAnimation>>(v, "onUpdateWorld", c => c.Call)));
        lua.RegisterType<SkeletonGraphic>("Engine.SkeletonGraphic")
            .Property("skeletonData", (SkeletonGraphic g) => g.SkeletonData, (g, v) => g.SkeletonData = v)
            .Property("initialSkinName", (SkeletonGraphic g) => g.InitialSkinName, (g, v) => g.InitialSkinName = v)
            .Property("startingAnimation", (SkeletonGraphic g) => g.StartingAnimation, (g, v) => g.StartingAnimation = v)
            .Property("startingLoop", (SkeletonGraphic g) => g.StartingLoop, (g, v) => g.StartingLoop = v)
            .Property("timeScale", (SkeletonGraphic g) => g.TimeScale, (g, v) => g.TimeScale = v)
            .Property("unscaledTime", (SkeletonGraphic g) => g.UnscaledTime, (g, v) => g.UnscaledTime = v)
            .Property("freeze", (SkeletonGraphic g) => g.Freeze, (g, v) => g.Freeze = v)
            .Property("meshScale", (SkeletonGraphic g) => g.MeshScale, (g, v) => g.MeshScale = v)
            .ReadOnly("skeleton", (SkeletonGraphic g) => g.Skeleton)
            .ReadOnly("state", (SkeletonGraphic g) => g.State)
            .ReadOnly("valid", (SkeletonGraphic g) => g.IsValid)
            .Method("Initialize", (SkeletonGraphic g, bool overwrite) => g.Initialize(overwrite));
    }

    private static Action<TrackEntry>? Entry(object? value, string member) =>
        ScriptCallback.Bind<Action<TrackEntry>>(value, member, c => c.Call);

    private static Action<TrackEntry, SkeletonEvent>? EntryEvent(object? value, string member) =>
        ScriptCallback.Bind<Action<TrackEntry, SkeletonEvent>>(value, member, c => c.Call);
}
