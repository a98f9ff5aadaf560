using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Platform;

/// <summary>The script surface of <see cref="DESEncrypt"/> (framework module).</summary>
internal static class DESEncryptScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterStaticType("Pesk.DESEncrypt")
            .NewGivesTheType(lua)
            .Static("encrypt", (string input) => DESEncrypt.encrypt(input))
            .Static("decrypt", (string input) => DESEncrypt.decrypt(input))
            .StaticProperty("KEY", () => DESEncrypt.KEY, v => DESEncrypt.KEY = v);
}
