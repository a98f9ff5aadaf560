using System.Collections;
using Pesk.Host.Platform;

namespace Pesk.Host.Scripting;

public static partial class Util
{
    /// <summary>Reports event <paramref name="ntype"/>; <paramref name="callback"/> runs once when the report has finished, failed or was skipped.</summary>
    public static void GameDotWithCB(int ntype, Action? callback) => WebPost.Instance.Post(ntype, callback);

    public static void GameDot(int ntype) => WebPost.Instance.Post(ntype, null);

    public static IEnumerator CorGameDot(int ntype) => WebPost.Instance.CorPost(ntype);
}
