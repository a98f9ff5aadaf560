using Pesk.Engine.Assets;

namespace Pesk.Engine.Raylib.Tests;

/// <summary>Small PNG files for tests, made by the engine's own codec.</summary>
internal static class Png
{
    public static byte[] Solid(int w, int h, byte r, byte g, byte b, byte a = 255)
    {
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = r;
            rgba[i + 1] = g;
            rgba[i + 2] = b;
            rgba[i + 3] = a;
        }
        return ImageCodec.EncodePng(w, h, rgba);
    }
}
