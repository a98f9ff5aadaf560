using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Fish;

/// <summary>The script surface of <see cref="Gray"/>.</summary>
internal static class GrayScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<Gray>("Gray")
            .Method("EnableGray", (Gray g) => g.EnableGray())
            .Method("DisableGray", (Gray g) => g.DisableGray())
            .Method("Init", (Gray g) => g.Init())
            .Method("Clear", (Gray g) => g.Clear());
}
