namespace Pesk.Engine.Rendering;

public enum DrawCommandKind
{
    /// <summary>A textured quad (a triangle when its last corner repeats).</summary>
    Quad,

    /// <summary>A run of text.</summary>
    Text,

    /// <summary>Textured triangles: the command's <see cref="DrawCommand.Mesh"/>; its corners are the mesh's bounds.</summary>
    Mesh,
}
