using System.Collections;
using Pesk.Engine.Core;
using Pesk.Engine.Routines;

namespace Pesk.Host.Fish;

/// <summary>Destroys its object <see cref="delay"/> seconds of game time after it first runs.</summary>
public sealed class DelayDestroy : Behaviour
{
    public float delay = 1f;

    protected override void Start() => StartRoutine(DestroyLater());

    private IEnumerator DestroyLater()
    {
        yield return new WaitForSeconds(delay);
        SceneObject.Destroy();
    }
}
