using Pesk.Engine.Diagnostics;
using Pesk.Engine.Platform;

namespace Pesk.Host.App;

/// <summary>Starts the crash-report layer: uncaught exceptions go to report files in the writable data folder.</summary>
public sealed class CrashReportManager : Manager
{
    /// <summary>The crash-report app id for Android builds (10 hexadecimal characters).</summary>
    public string androidAppId = "5e1c0a7d3b";

    protected override void Awake()
    {
        CrashReporter.Init(androidAppId, PlatformFacts.Current.PersistentDataPath + "/CrashReports");
        CrashReporter.EnableUncaughtExceptionHandler();
        CrashReporter.Log("crash reporting started");
    }
}
