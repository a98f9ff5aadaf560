namespace Pesk.Engine.Rendering;

public enum ShaderValueKind
{
    Float,
    Vector,
    Texture,
}
