namespace Pesk.Engine;

public enum ShaderValueKind
{
    Float,
    Vector,
    Texture,
}
