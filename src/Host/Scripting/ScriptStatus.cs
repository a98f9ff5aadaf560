namespace Pesk.Host.Scripting;

/// <summary>
/// How the scripts are doing, for the executable and its tests: how often they were started,
/// whether the last start failed and why, and how many script errors nobody caught since.
/// Main thread only.
/// </summary>
public static class ScriptStatus
{
    /// <summary>Times the host handed over to the scripts (first start and every reload).</summary>
    public static int Starts { get; private set; }

    /// <summary>Why the last start failed ("Main.lua" or a module it requires did not load, or "Main" raised); none when it did not.</summary>
    public static string? StartError { get; private set; }

    /// <summary>Uncaught script errors since the scripts last started (the failed start's own included).</summary>
    public static int ErrorsSinceStart { get; private set; }

    /// <summary>Uncaught script errors in this process.</summary>
    public static int Errors { get; private set; }

    internal static void BeginStart() => ErrorsSinceStart = 0;

    internal static void EndStart(string? error)
    {
        Starts++;
        StartError = error;
    }

    internal static void CountError()
    {
        Errors++;
        ErrorsSinceStart++;
    }

    /// <summary>Forgets everything (tests).</summary>
    public static void Reset()
    {
        Starts = 0;
        StartError = null;
        ErrorsSinceStart = 0;
        Errors = 0;
    }
}
