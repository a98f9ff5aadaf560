using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Platform;
using Pesk.Engine.UI;
using Pesk.Host.Platform;

namespace Pesk.Host.App;

/// <summary>The internet-cafe edition of the Windows build: reads its channel code from an enciphered side file.</summary>
public sealed class WangBaMain : Behaviour
{
    public static bool IsTrue;
    public static string code = "";
    public static string others = "";

    /// <summary>The label that would show the code; it is hidden.</summary>
    public Text? txText;

    internal static void Reset()
    {
        IsTrue = false;
        code = "";
        others = "";
    }

    protected override void Awake()
    {
        if (txText is not null)
            txText.SceneObject.SetActive(false);
        if (PlatformFacts.Current.Platform != RuntimePlatform.WindowsPlayer)
            return;
        EngineLog.Info("Wang ba initile");
        IsTrue = true;
        var path = SideFilePath(PlatformFacts.Current.DataPath);
        var onDisk = Path.DirectorySeparatorChar == '\\' ? path : path.Replace('\\', '/');
        if (!File.Exists(onDisk))
        {
            EngineLog.Error("WangBaMain ch file is not exists  path::" + path);
            return;
        }
        try
        {
            code = FileEncryptDecrypt.Decrypt(onDisk, CipherKeys.SideFileKey);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            EngineLog.Error("WangBaMain ch file cannot be read  path::" + path + ": " + ex.Message);
            return;
        }
        if (txText is not null)
            txText.Value = code;
        EngineLog.Info("wangba code::" + code);
    }

    /// <summary>The side file beside the executable: the data path with "tqrmla_Data" replaced by "Mono\Others\ch", in Windows form.</summary>
    public static string SideFilePath(string dataPath) => dataPath.Replace("tqrmla_Data", "Mono\\Others\\ch").Replace('/', '\\');
}
