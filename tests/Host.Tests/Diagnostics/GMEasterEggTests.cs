using Pesk.Host.Diagnostics;
using Pesk.Testing.Scripting;

namespace Pesk.Host.Tests.Diagnostics;

public sealed class GMEasterEggTests
{
    [Fact]
    public void The_halls_panel_is_shown_once_it_appears_and_the_keeper_is_added_once()
    {
        using var rig = new ScriptRig();
        var holder = rig.Runtime.CreateObject("Holder");
        rig.Lua.SetGlobal("holder", holder);
        rig.Run("Pesk.Util.AddGMEasterEgg(holder); Pesk.Util.AddGMEasterEgg(holder)");
        var egg = Assert.Single(holder.GetComponents<GMEasterEgg>());
        rig.Frame();
        Assert.True(holder.KeepOnSceneLoad);
        Assert.Null(egg.GM);

        var canvas = rig.Runtime.CreateObject("Canvas");
        var hall = rig.Runtime.CreateObject("HallPanel", canvas.Transform);
        var panel = rig.Runtime.CreateObject("Panel", hall.Transform);
        var gm = rig.Runtime.CreateObject("GM", panel.Transform);
        gm.SetActive(false);
        hall.SetActive(false);
        rig.Frame();
        Assert.Null(egg.GM);

        hall.SetActive(true);
        rig.Frame();
        Assert.Same(gm, egg.GM);
        Assert.True(gm.ActiveSelf);

        rig.Run("Pesk.Util.AddGMEasterEgg(nil)");
        Assert.True(rig.Log.Contains("Util.AddGMEasterEgg go is null"));
    }
}
