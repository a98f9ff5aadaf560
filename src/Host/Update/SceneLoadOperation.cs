using System.Collections;
using System.Collections.Concurrent;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Routines;

namespace Pesk.Host.Update;

/// <summary>
/// The load of a scene by build index, held back until <see cref="allowSceneActivation"/> is set:
/// progress stays at 0.9 until then; the scene replaces the current one in the frame after the
/// activation is allowed, and the operation is done. Scenes are registered by build index with
/// <see cref="Register"/>; an index without a scene ends the operation with <see cref="error"/> set.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    /// <summary>Progress of a scene prepared and waiting for its activation.</summary>
    public const float ReadyProgress = 0.9f;

    private static readonly ConcurrentDictionary<int, (string Name, Action<Runtime> Build)> s_scenes = new();

    private volatile bool _allow;

    private SceneLoadOperation(int index) => sceneIndex = index;

    public int sceneIndex { get; }

    /// <summary>Why the scene could not be loaded; none on success.</summary>
    public string? error { get; private set; }

    public bool allowSceneActivation
    {
        get => _allow;
        set => _allow = value;
    }

    /// <summary>Makes <paramref name="build"/> the scene of build index <paramref name="index"/>.</summary>
    public static void Register(int index, string name, Action<Runtime> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        s_scenes[index] = (name ?? "", build);
    }

    public static void Unregister(int index) => s_scenes.TryRemove(index, out _);

    public static bool IsRegistered(int index) => s_scenes.ContainsKey(index);

    /// <summary>How many scenes are registered.</summary>
    public static int SceneCount => s_scenes.Count;

    /// <summary>The build index of the scene named <paramref name="name"/>; the lowest index when several share the name.</summary>
    public static bool TryGetIndex(string? name, out int index)
    {
        index = -1;
        foreach (var (i, scene) in s_scenes)
        {
            if (scene.Name == name && (index < 0 || i < index))
                index = i;
        }
        return index >= 0;
    }

    /// <summary>The name of the scene of build index <paramref name="index"/>; null when none is registered there.</summary>
    public static string? NameOf(int index) => s_scenes.TryGetValue(index, out var scene) ? scene.Name : null;

    /// <summary>Starts the load of scene <paramref name="index"/> on <paramref name="runtime"/>, activation held back.</summary>
    public static SceneLoadOperation LoadAsync(Runtime runtime, int index)
    {
        var op = new SceneLoadOperation(index);
        runtime.StartRoutine(null, op.Run(runtime));
        return op;
    }

    private IEnumerator Run(Runtime runtime)
    {
        if (!s_scenes.TryGetValue(sceneIndex, out var scene))
        {
            error = "no scene with build index " + sceneIndex;
            EngineLog.Error("SceneLoadOperation: " + error);
            SetDone();
            yield break;
        }
        Progress = ReadyProgress;
        while (!_allow)
            yield return null;
        try
        {
            runtime.LoadScene(scene.Name, scene.Build, sceneIndex);
        }
        catch (Exception ex)
        {
            error = ex.Message;
            EngineLog.Error("SceneLoadOperation: scene " + sceneIndex + " failed to load: " + ex.Message);
        }
        SetDone();
    }
}
