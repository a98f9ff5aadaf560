using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Fish;

/// <summary>The script surface of <see cref="ParticleScaler"/>.</summary>
internal static class ParticleScalerScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<ParticleScaler>("ParticleScaler")
            .Property("particleScale", (ParticleScaler p) => p.particleScale, (p, v) => p.particleScale = v)
            .Property("alsoScaleGameobject", (ParticleScaler p) => p.alsoScaleGameobject, (p, v) => p.alsoScaleGameobject = v);
}
