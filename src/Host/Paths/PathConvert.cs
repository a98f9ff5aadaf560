using Pesk.Engine.Core;

namespace Pesk.Host.Paths;

/// <summary>Authoring helper: makes every tween path under its scene object run once.</summary>
public sealed class PathConvert : Behaviour
{
    /// <summary>
    /// Sets the loop count of every component of type T under this object (children and inactive
    /// objects included) to 1 through setLoops; returns how many were set.
    /// </summary>
    /// <typeparam name="T">The tweening library's path component.</typeparam>
    public int Convert<T>(Action<T, int> setLoops) where T : class
    {
        ArgumentNullException.ThrowIfNull(setLoops);
        var paths = SceneObject.GetComponentsInChildren<T>(true);
        foreach (var path in paths)
            setLoops(path, 1);
        return paths.Count;
    }
}
