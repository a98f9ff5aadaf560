using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Update;

/// <summary>The script surface of <see cref="Abonormal"/> (script root).</summary>
internal static class AbonormalScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterStaticType("Abonormal")
            .Static("Show", (string text, Action? callbackConfirm, Action? callbackCancel, bool stay) => Abonormal.Show(text, callbackConfirm, callbackCancel, stay))
            .Static("SetTitle", (string title) => Abonormal.SetTitle(title))
            .Static("SetButtonName", (string cancel, string confirm) => Abonormal.SetButtonName(cancel, confirm))
            .Static("SetTextAnchor", (int textAnchor) => Abonormal.SetTextAnchor(textAnchor));
}
