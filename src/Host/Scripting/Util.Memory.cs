namespace Pesk.Host.Scripting;

public static partial class Util
{
    /// <summary>Garbage collection, then the release of unreferenced assets, then the script state's collection.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        UnloadUnusedAssets();
        Scripts?.LuaGC();
    }

    /// <summary>Assets are managed objects here: those that nothing references go with a collection.</summary>
    public static void UnloadUnusedAssets()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }
}
