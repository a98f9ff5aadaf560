using Pesk.Engine.Core;

namespace Pesk.Host.App;

/// <summary>Keeps its scene object alive across scene loads.</summary>
public sealed class DontDestroyObject : Behaviour
{
    protected override void Awake() => Runtime.DontDestroyOnLoad(SceneObject);
}
