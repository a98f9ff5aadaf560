namespace Pesk.Engine.Skeletal;

/// <summary>How a key's value goes over to the next key's.</summary>
internal enum CurveKind : byte
{
    Linear,
    Stepped,
    Bezier,
}
