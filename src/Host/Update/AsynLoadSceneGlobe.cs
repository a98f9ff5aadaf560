namespace Pesk.Host.Update;

/// <summary>The inputs of the loading scene, and its stop and restart for scripts.</summary>
public static class AsynLoadSceneGlobe
{
    /// <summary>Build index of the scene to load after the download.</summary>
    public static int nextSceneIndex;

    /// <summary>Module mask to fetch before loading; 0: nothing.</summary>
    public static int hotres;

    /// <summary>The loading scene's component, set when it is created.</summary>
    public static AsynLoadScene? loadhandler;

    public static void StopAsynLoadSceneCoroutine()
    {
        if (loadhandler is { IsAlive: true } handler)
            handler.StopLoad();
    }

    public static void StartAsynLoadSceneCoroutine()
    {
        if (loadhandler is { IsAlive: true } handler)
            handler.StartLoad();
    }
}
