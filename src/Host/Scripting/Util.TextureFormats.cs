using Pesk.Engine.Assets;

namespace Pesk.Host.Scripting;

public static partial class Util
{
    /// <summary>The texture format with the number <paramref name="t"/>.</summary>
    public static TextureFormat GetTextureFormatByInt(int t) => (TextureFormat)t;
}
