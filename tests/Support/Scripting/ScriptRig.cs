using Pesk.Host.App;
using Pesk.Host.Paths;
using Pesk.Host.Scripting;

namespace Pesk.Testing.Scripting;

/// <summary>
/// A Lua state with the whole script surface, over a fresh headless engine runtime whose
/// component registry knows the host's types; collects the engine log while alive.
/// </summary>
public sealed class ScriptRig : LuaRig
{
    public ScriptRig()
    {
        AppConst.ResetToDefaults();
        PathMgr.ResetToDefaults();
        PathComp.ResetToDefaults();
        Runtime.Components.RegisterAssembly(typeof(AppMain).Assembly);
        ScriptBindings.RegisterAll(Lua);
    }

    protected override void OnDisposed()
    {
        PathMgr.ResetToDefaults();
        PathComp.ResetToDefaults();
        AppConst.ResetToDefaults();
    }
}
