using Pesk.Engine.Logging;

namespace Pesk.Host.Scripting;

public static partial class Util
{
    /// <summary>Writes to the engine log at information level, whatever the environment.</summary>
    public static void Log(string str) => EngineLog.Info(str ?? "");

    public static void LogWarning(string str) => EngineLog.Warning(str ?? "");

    public static void LogError(string str) => EngineLog.Error(str ?? "");
}
