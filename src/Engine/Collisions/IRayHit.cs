namespace Pesk.Engine.Collisions;

/// <summary>A ray cast's hit, as the results are ordered: by its distance along the ray.</summary>
internal interface IRayHit
{
    float Distance { get; }
}
