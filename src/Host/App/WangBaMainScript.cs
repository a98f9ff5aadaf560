using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.App;

/// <summary>The script surface of <see cref="WangBaMain"/>.</summary>
internal static class WangBaMainScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<WangBaMain>("WangBaMain")
            .StaticProperty("IsTrue", () => WangBaMain.IsTrue, v => WangBaMain.IsTrue = v)
            .StaticProperty("code", () => WangBaMain.code, v => WangBaMain.code = v ?? "")
            .StaticProperty("others", () => WangBaMain.others, v => WangBaMain.others = v ?? "")
            .Property("txText", (WangBaMain w) => w.txText, (w, v) => w.txText = v);
}
