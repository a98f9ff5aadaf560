using Pesk.Engine.Core;
using Pesk.Host.Diagnostics;

namespace Pesk.Host.Scripting;

public static partial class Util
{
    /// <summary>Adds the game-master panel keeper to <paramref name="go"/> unless it has one.</summary>
    public static void AddGMEasterEgg(SceneObject? go)
    {
        if (go is not { IsAlive: true })
        {
            LOG.Warn("Util.AddGMEasterEgg go is null");
            return;
        }
        if (go.GetComponent<GMEasterEgg>() is null)
            go.AddComponent<GMEasterEgg>();
    }
}
