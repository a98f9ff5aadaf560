using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.App;

/// <summary>The script surfaces of the bases <see cref="Base"/>, <see cref="Manager"/> and <see cref="View"/>.</summary>
internal static class ManagerScript
{
    [ScriptBinding]
    private static void Register(LuaState lua)
    {
        lua.RegisterType<Base>("Base");
        lua.RegisterType<Manager>("Manager");
        lua.RegisterType<View>("View")
            .Method("OnMessage", (View v, IMessage message) => v.OnMessage(message));
    }
}
