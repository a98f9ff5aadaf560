using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Fish;

/// <summary>The script surface of <see cref="FixScreenRatio"/>: its four statics.</summary>
internal static class FixScreenRatioScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<FixScreenRatio>("FixScreenRatio")
            .StaticProperty("windowRate", () => FixScreenRatio.windowRate, v => FixScreenRatio.windowRate = v)
            .StaticProperty("screenRate", () => FixScreenRatio.screenRate, v => FixScreenRatio.screenRate = v)
            .StaticProperty("width", () => FixScreenRatio.width, v => FixScreenRatio.width = v)
            .StaticProperty("height", () => FixScreenRatio.height, v => FixScreenRatio.height = v);
}
