namespace Pesk.Engine.Skeletal;

/// <summary>Which of a track's mixing buffers holds a timeline's base value.</summary>
internal enum BaseKind : byte
{
    Floats,
    Attachment,
    DrawOrder,
}
