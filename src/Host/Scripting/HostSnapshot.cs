using Pesk.Engine.Core;

namespace Pesk.Host.Scripting;

/// <summary>
/// The scene as the host had made it when it first handed over to the scripts: every object
/// with its active flag and components, and the frame settings scripts may change. Restoring
/// it destroys what the scripts made since (objects, and components they added to the host's
/// objects) and puts the flags and settings back, so that a fresh start of the scripts finds
/// the scene as the first start did.
/// </summary>
internal sealed class HostSnapshot
{
    private readonly Dictionary<SceneObject, (bool Active, HashSet<Component> Components)> _objects = new(ReferenceEqualityComparer.Instance);
    private readonly float _timeScale;
    private readonly int _targetFrameRate;
    private readonly bool _cursorVisible;

    private HostSnapshot(Runtime runtime)
    {
        foreach (var root in runtime.Roots)
            Record(root);
        _timeScale = runtime.Time.TimeScale;
        _targetFrameRate = runtime.TargetFrameRate;
        _cursorVisible = runtime.CursorVisible;
    }

    public static HostSnapshot Take(Runtime runtime) => new(runtime);

    private void Record(SceneObject obj)
    {
        _objects[obj] = (obj.ActiveSelf, new HashSet<Component>(obj.Components, ReferenceEqualityComparer.Instance));
        foreach (var child in obj.Transform.Children)
            Record(child.SceneObject);
    }

    /// <summary>Destroys, at once, what was made since; returns the number of objects destroyed (each with its children).</summary>
    public int Restore(Runtime runtime)
    {
        var made = new List<SceneObject>();
        foreach (var root in runtime.Roots.ToArray())
            Collect(root, made);
        foreach (var obj in made)
        {
            if (obj.IsAlive)
                runtime.DestroyImmediate(obj);
        }
        foreach (var (obj, (active, components)) in _objects)
        {
            if (!obj.IsAlive)
                continue;
            foreach (var added in obj.Components.Where(c => !components.Contains(c)).ToList())
                runtime.DestroyImmediate(added);
            if (obj.ActiveSelf != active)
                obj.SetActive(active);
        }
        runtime.Time.TimeScale = _timeScale;
        runtime.TargetFrameRate = _targetFrameRate;
        runtime.CursorVisible = _cursorVisible;
        return made.Count;
    }

    private void Collect(SceneObject obj, List<SceneObject> made)
    {
        if (!_objects.ContainsKey(obj))
        {
            made.Add(obj);
            return;
        }
        foreach (var child in obj.Transform.Children)
            Collect(child.SceneObject, made);
    }
}
