namespace Pesk.Engine.Rendering;

public enum DrawCommandKind
{
    /// <summary>A textured quad (a triangle when its last corner repeats).</summary>
    Quad,

    /// <summary>A run of text.</summary>
    Text,
}
