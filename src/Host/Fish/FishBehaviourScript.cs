using Pesk.Engine.Assets;
using Pesk.Engine.Mathematics;
using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Fish;

/// <summary>
/// The script surface of <see cref="FishBehaviour"/> with its enumeration
/// <c>FishBehaviour.AnimatorType</c>. The material function a script passes to
/// <c>AdditiveMat</c> and <c>ReplaceMat</c> is called at most once, during the call, and released after it.
/// </summary>
internal static class FishBehaviourScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<FishBehaviour>("FishBehaviour")
            .Enum<FishBehaviour.AnimatorType>("AnimatorType")
            .Method("Init", (FishBehaviour f, FishPropertyData? property) => f.Init(property))
            .Method("Play", (FishBehaviour f, FishController controller, string name) => f.Play(controller, name))
            .Method("Pause", (FishBehaviour f, bool b) => f.Pause(b))
            .Method("IsPlaying", (FishBehaviour f, string name) => f.IsPlaying(name))
            .Method("Speed", (FishBehaviour f, float speed) => f.Speed(speed))
            .Method("SetColor", (FishBehaviour f, Color color) => f.SetColor(color))
            .Method("FadeToColor", (FishBehaviour f, Color from, Color to, float time) => f.FadeToColor(from, to, time))
            .Method("GetAnimatorType", (FishBehaviour f) => f.GetAnimatorType())
            .Method("GetRenderer", (FishBehaviour f) => f.GetRenderer())
            .Method("OnAddMat", (FishBehaviour f, Material mat) => f.OnAddMat(mat))
            .Method("AdditiveMat", (FishBehaviour f, string key, LuaFunction? getMatFun) => Once(getMatFun, fn => f.AdditiveMat(key, fn)))
            .Method("RemoveAdditiveMat", (FishBehaviour f, string key) => f.RemoveAdditiveMat(key))
            .Method("ReplaceMat", (FishBehaviour f, string key, LuaFunction? getMatFun) => Once(getMatFun, fn => f.ReplaceMat(key, fn)))
            .Method("ResetToSrcMat", (FishBehaviour f) => f.ResetToSrcMat());

    private static Material? Once(LuaFunction? fn, Func<LuaFunction?, Material?> op)
    {
        try
        {
            return op(fn);
        }
        finally
        {
            fn?.Dispose();
        }
    }
}
