using Pesk.Engine.Core;

namespace Pesk.Host.Fish;

/// <summary>Carries a particle scale for templates and scripts; it scales nothing itself.</summary>
public sealed class ParticleScaler : Behaviour
{
    public float particleScale = 1f;
    public bool alsoScaleGameobject = true;
    public float prevScale;

    protected override void Start() => prevScale = particleScale;
}
