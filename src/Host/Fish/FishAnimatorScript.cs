using Pesk.Engine.Mathematics;
using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Fish;

/// <summary>The script surface of <see cref="FishAnimator"/>.</summary>
internal static class FishAnimatorScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<FishAnimator>("FishAnimator")
            .Method("Init", (FishAnimator f, FishPropertyData? property) => f.Init(property))
            .Method("Play", (FishAnimator f, FishController? controller, string? name) => f.Play(controller, name))
            .Method("Speed", (FishAnimator f, float speed) => f.Speed(speed))
            .Method("IsPlaying", (FishAnimator f, string? name) => f.IsPlaying(name))
            .Method("Pause", (FishAnimator f, bool pause) => f.Pause(pause))
            .Method("SetColor", (FishAnimator f, Color color) => f.SetColor(color))
            .Method("FadeToColor", (FishAnimator f, Color from, Color to, float time) => f.FadeToColor(from, to, time))
            .Method("GetAnimatorType", (FishAnimator f) => f.GetAnimatorType())
            .Method("GetRenderer", (FishAnimator f) => f.GetRenderer())
            .Property("uiImg", (FishAnimator f) => f.uiImg, (f, v) => f.uiImg = v)
            .Property("img", (FishAnimator f) => f.img, (f, v) => f.img = v)
            .Property("skinnedMeshRenderer", (FishAnimator f) => f.skinnedMeshRenderer, (f, v) => f.skinnedMeshRenderer = v);
}
