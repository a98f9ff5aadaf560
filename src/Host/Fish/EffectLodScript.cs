using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Fish;

/// <summary>The script surface of <see cref="EffectLod"/>: the static level and the four lists.</summary>
internal static class EffectLodScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<EffectLod>("EffectLod")
            .StaticProperty("LodLevel", () => EffectLod.LodLevel, v => EffectLod.LodLevel = v)
            .Property("highList", (EffectLod e) => e.highList, (e, v) => e.highList = v ?? new())
            .Property("middleList", (EffectLod e) => e.middleList, (e, v) => e.middleList = v ?? new())
            .Property("highShowList", (EffectLod e) => e.highShowList, (e, v) => e.highShowList = v ?? new())
            .Property("middleShowList", (EffectLod e) => e.middleShowList, (e, v) => e.middleShowList = v ?? new());
}
