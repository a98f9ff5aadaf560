using Pesk.Engine.Core;
using Pesk.Host.Diagnostics;
using Pesk.Lua;

namespace Pesk.Host.Scripting;

// Video. The engine has no video player, so these log what was asked and do nothing else.
public static partial class Util
{
    /// <summary>Would call <paramref name="callback"/> at the player's loop point; there is no video player, so the callback is let go.</summary>
    public static void VideoLoopPointReached(Component? player, LuaFunction? callback)
    {
        LOG.Warn("VideoLoopPointReached: no video player");
        callback?.Dispose();
    }

    /// <summary>Would open <paramref name="path"/> (of path kind <paramref name="type"/>) on the media player of <paramref name="transform"/>.</summary>
    public static void VedioPlay(Transform? transform, string path, int type)
    {
        if (transform is not { IsAlive: true })
            return;
        LOG.Warn("VedioPlay: no video player, not played: {0} ({1})", path, type);
    }

    public static void VedioStop(Transform? transform)
    {
        if (transform is not { IsAlive: true })
            return;
        LOG.Warn("VedioStop: no video player");
    }
}
