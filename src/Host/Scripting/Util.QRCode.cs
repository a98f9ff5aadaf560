using Pesk.Engine.Assets;
using Pesk.Engine.Logging;
using QRCoder;

namespace Pesk.Host.Scripting;

public static partial class Util
{
    /// <summary>
    /// <paramref name="url"/> as a black-on-white QR code (error correction M, a quiet zone of 4
    /// modules) stretched over a new <paramref name="width"/> × <paramref name="height"/> texture;
    /// none for an empty address or a size below one pixel.
    /// </summary>
    public static Texture2D? Url2QRCode(string? url, int width, int height)
    {
        if (string.IsNullOrEmpty(url))
            return null;
        if (width <= 0 || height <= 0)
        {
            EngineLog.Error($"Url2QRCode: no QR code of {width}x{height} pixels");
            return null;
        }
        using var generator = new QRCodeGenerator();
        using var code = generator.CreateQrCode(url, QRCodeGenerator.ECCLevel.M);
        var modules = code.ModuleMatrix;
        var n = modules.Count;
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var row = modules[(int)((long)y * n / height)];
            for (var x = 0; x < width; x++)
            {
                var shade = row[(int)((long)x * n / width)] ? (byte)0 : (byte)255;
                var i = (y * width + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = shade;
                rgba[i + 3] = 255;
            }
        }
        return Texture2D.FromPixels("QRCode", width, height, rgba);
    }
}
