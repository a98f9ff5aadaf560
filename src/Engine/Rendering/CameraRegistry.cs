using Pesk.Engine.Core;

namespace Pesk.Engine.Rendering;

/// <summary>The enabled cameras of a runtime, in the order they were enabled.</summary>
internal sealed class CameraRegistry
{
    public static CameraRegistry For(Runtime runtime) => runtime.GetOrAdd(static _ => new CameraRegistry());

    public List<Camera> Cameras { get; } = new();

    /// <summary>Disabled cameras asked to draw once (<see cref="Camera.Render"/>).</summary>
    public List<Camera> Requested { get; } = new();
}
