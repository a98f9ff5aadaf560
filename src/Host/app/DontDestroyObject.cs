using Pesk.Engine;

namespace Pesk.Host;

/// <summary>Keeps its scene object alive across scene loads.</summary>
public sealed class DontDestroyObject : Behaviour
{
    protected override void Awake() => Runtime.DontDestroyOnLoad(SceneObject);
}
