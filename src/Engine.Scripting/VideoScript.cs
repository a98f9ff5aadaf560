using Pesk.Engine.UI;
using Pesk.Engine.Video;
using Pesk.Lua;

namespace Pesk.Engine.Scripting;

/// <summary><c>Engine.VideoClip</c>, <c>Engine.VideoPlayer</c> with its events, and the enumerations they use.</summary>
internal static class VideoScript
{
    internal static void Register(LuaState lua)
    {
        lua.RegisterType<VideoClip>("Engine.VideoClip")
            .ReadOnly("length", (VideoClip c) => c.Length)
            .ReadOnly("width", (VideoClip c) => c.Width)
            .ReadOnly("height", (VideoClip c) => c.Height)
            .ReadOnly("frameRate", (VideoClip c) => c.FrameRate)
            .ReadOnly("frameCount", (VideoClip c) => c.FrameCount)
            .ReadOnly("originalPath", (VideoClip c) => c.Location ?? "");
        lua.RegisterType<ActionEvent<VideoPlayer>>("Engine.VideoPlayerEvent")
            .Method("AddListener", (ActionEvent<VideoPlayer> e, Action<VideoPlayer> listener) => e.AddListener(listener))
            .Method("RemoveAllListeners", (ActionEvent<VideoPlayer> e) => e.RemoveAllListeners())
            .ReadOnly("listenerCount", (ActionEvent<VideoPlayer> e) => e.ListenerCount);
        lua.RegisterType<VideoPlayer>("Engine.VideoPlayer")
            .Property("clip", (VideoPlayer p) => p.Clip, (p, v) => p.Clip = v)
            .Property("url", (VideoPlayer p) => p.Url, (p, v) => p.Url = v ?? "")
            .Property("source", (VideoPlayer p) => p.Source, (p, v) => p.Source = v)
            .Property("playOnAwake", (VideoPlayer p) => p.PlayOnAwake, (p, v) => p.PlayOnAwake = v)
            .Property("isLooping", (VideoPlayer p) => p.IsLooping, (p, v) => p.IsLooping = v)
            .Property("audioOutputMode", (VideoPlayer p) => p.AudioOutputMode, (p, v) => p.AudioOutputMode = v)
            .Property("volume", (VideoPlayer p) => p.Volume, (p, v) => p.Volume = v)
            .Property("mute", (VideoPlayer p) => p.Mute, (p, v) => p.Mute = v)
            .Property("targetRawImage", (VideoPlayer p) => p.TargetRawImage, (p, v) => p.TargetRawImage = v)
            .Property("targetRenderer", (VideoPlayer p) => p.TargetRenderer, (p, v) => p.TargetRenderer = v)
            .Property("time", (VideoPlayer p) => p.Time, (p, v) => p.Time = v)
            .Property("frame", (VideoPlayer p) => p.Frame, (p, v) => p.Frame = v)
            .ReadOnly("texture", (VideoPlayer p) => p.Texture)
            .ReadOnly("isPrepared", (VideoPlayer p) => p.IsPrepared)
            .ReadOnly("isPlaying", (VideoPlayer p) => p.IsPlaying)
            .ReadOnly("isPaused", (VideoPlayer p) => p.IsPaused)
            .ReadOnly("frameCount", (VideoPlayer p) => p.FrameCount)
            .ReadOnly("length", (VideoPlayer p) => p.Length)
            .ReadOnly("frameRate", (VideoPlayer p) => p.FrameRate)
            .ReadOnly("width", (VideoPlayer p) => p.Width)
            .ReadOnly("height", (VideoPlayer p) => p.Height)
            .ReadOnly("error", (VideoPlayer p) => p.Error)
            .ReadOnly("prepareCompleted", (VideoPlayer p) => p.PrepareCompleted)
            .ReadOnly("started", (VideoPlayer p) => p.PlaybackStarted)
            .ReadOnly("loopPointReached", (VideoPlayer p) => p.LoopPointReached)
            .ReadOnly("finished", (VideoPlayer p) => p.Finished)
            .ReadOnly("errorReceived", (VideoPlayer p) => p.ErrorReceived)
            .Method("Prepare", (VideoPlayer p) => p.Prepare())
            .Method("Play", (VideoPlayer p) => p.Play())
            .Method("Pause", (VideoPlayer p) => p.Pause())
            .Method("Stop", (VideoPlayer p) => p.Stop())
            .Method("Open", (VideoPlayer p, string path, VideoPathKind kind) => p.Open(path, kind))
            .Method("Open", (VideoPlayer p, string path, VideoPathKind kind, bool play) => p.Open(path, kind, play));
        lua.RegisterEnum<VideoSource>("Engine.VideoSource");
        lua.RegisterEnum<VideoAudioOutputMode>("Engine.VideoAudioOutputMode");
        lua.RegisterEnum<VideoPathKind>("Engine.VideoPathKind");
    }
}
