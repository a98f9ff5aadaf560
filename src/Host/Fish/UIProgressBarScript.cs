using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Fish;

/// <summary>The script surface of <see cref="UIProgressBar"/>; <c>progressType</c> is a number (0 horizontal, 1 vertical).</summary>
internal static class UIProgressBarScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<UIProgressBar>("UIProgressBar")
            .Property("progressType", (UIProgressBar p) => p.progressType, (p, v) => p.progressType = v)
            .Property("fillAmount", (UIProgressBar p) => p.fillAmount, (p, v) => p.fillAmount = v);
}
