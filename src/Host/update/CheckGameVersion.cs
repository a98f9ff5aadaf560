using Pesk.Engine;

namespace Pesk.Host;

/// <summary>The version check against the update server. Not built yet: it completes at once with (false, false).</summary>
public sealed class CheckGameVersion
{
    /// <summary>Called once when the check and any update are over: (isHotres, isSucess).</summary>
    public Action<bool, bool>? OnComplete;

    public void Start()
    {
        EngineLog.Warning("CheckGameVersion: the version check is not built yet; going on without it");
        var done = OnComplete;
        OnComplete = null;
        done?.Invoke(false, false);
    }
}
