using Pesk.Engine.Assets;
using Pesk.Lua;

namespace Pesk.Host.Scripting;

/// <summary>The script surface of <see cref="SoundManager"/> (framework module).</summary>
internal static class SoundManagerScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<SoundManager>("Pesk.SoundManager")
            .Method("Start", (SoundManager m) => m.ScriptStart())
            .Method("AddSource", (SoundManager m, int id) => m.AddSource(id))
            .Method("UpdateAudioVal", (SoundManager m) => m.UpdateAudioVal())
            .Method("DeleteAudio", (SoundManager m, string audioName) => m.DeleteAudio(audioName))
            .Method("StopAudio", (SoundManager m, string audioName, bool isStop) => m.StopAudio(audioName, isStop))
            .Method("SetAudioValue", (SoundManager m, string audioName, float value) => m.SetAudioValue(audioName, value))
            .Method("AudioIsTrue", (SoundManager m, string audioName) => m.AudioIsTrue(audioName))
            .Method("PlayAudio", (SoundManager m, AudioClip clip, int type, bool loop, bool wait) => m.PlayAudio(clip, type, loop, wait))
            .Method("LoadAll", (SoundManager m) => m.LoadAll())
            .Method("StopAll", (SoundManager m) => m.StopAll());
}
