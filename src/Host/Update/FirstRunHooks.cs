namespace Pesk.Host.Update;

/// <summary>
/// What first-run staging asks of other managers: reloading the bundle manifest and storing the
/// app version as the "LocalVersion" preference. Set by the managers that own them; unset hooks are skipped.
/// </summary>
public static class FirstRunHooks
{
    public static Action? ReloadManifest;

    public static Action<string>? SaveLocalVersion;
}
