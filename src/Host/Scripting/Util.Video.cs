using Pesk.Engine.Core;
using Pesk.Engine.Video;
using Pesk.Host.Diagnostics;
using Pesk.Lua;

namespace Pesk.Host.Scripting;

// Video, on the engine's video player. The path kinds scripts pass are VideoPathKind's numbers.
public static partial class Util
{
    /// <summary>Calls <paramref name="callback"/> each time <paramref name="player"/> reaches the end of its clip.</summary>
    public static void VideoLoopPointReached(Component? player, LuaFunction? callback)
    {
        if (callback is null)
            return;
        if (player is not VideoPlayer { IsAlive: true } video)
        {
            if (player is { IsAlive: true })
                LOG.Warn("VideoLoopPointReached: {0} is not a video player", player.GetType().Name);
            callback.Dispose();
            return;
        }
        video.LoopPointReached.AddListener(_ => callback.Call());
    }

    /// <summary>
    /// Opens <paramref name="path"/> of path kind <paramref name="type"/> on the video player of
    /// <paramref name="transform"/>'s object (added when it has none; it shows on the object's
    /// raw image or sprite renderer) and plays it.
    /// </summary>
    public static void VedioPlay(Transform? transform, string path, int type)
    {
        if (transform is not { IsAlive: true })
            return;
        var player = transform.SceneObject.GetComponent<VideoPlayer>() ?? transform.SceneObject.AddComponent<VideoPlayer>();
        player.Open(path, (VideoPathKind)type);
    }

    public static void VedioStop(Transform? transform)
    {
        if (transform is not { IsAlive: true })
            return;
        transform.SceneObject.GetComponent<VideoPlayer>()?.Stop();
    }
}
