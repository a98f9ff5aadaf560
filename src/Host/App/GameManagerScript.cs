using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.App;

/// <summary>The script surface of <see cref="GameManager"/> (framework module).</summary>
internal static class GameManagerScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<GameManager>("Pesk.GameManager")
            .Method("ExtractFile", (GameManager m, string localPath, string writePath) => m.ExtractFile(localPath, writePath))
            .Method("RequestStopServerState", (GameManager m) => m.RequestStopServerState())
            .Method("RequestUpdateUrl", (GameManager m) => m.RequestUpdateUrl())
            .Method("OnInitialize", (GameManager m) => m.OnInitialize())
            .Method("QuitGame", (GameManager m) => m.QuitGame())
            .Static("LoadAndDecode", (string resFile) => GameManager.LoadAndDecode(resFile))
            .Static("LoadFromFile", (string filePath) => GameManager.LoadFromFile(filePath))
            .Static("GetBuffKeyLen", () => GameManager.GetBuffKeyLen())
            .StaticProperty("isUpdateModulChange", () => GameManager.isUpdateModulChange, v => GameManager.isUpdateModulChange = v);
}
