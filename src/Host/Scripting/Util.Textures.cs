using Pesk.Engine.Assets;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Engine.Storage;
using Pesk.Engine.UI;

namespace Pesk.Host.Scripting;

public static partial class Util
{
    /// <summary>
    /// A new texture of size (height, width): the pixel at (x, y) of <paramref name="tex"/>, counted
    /// from the bottom-left, goes to (y, width − 1 − x).
    /// </summary>
    public static Texture2D RotateTexture(Texture2D tex)
    {
        var src = PixelsOf(tex);
        int w = tex.Width, h = tex.Height;
        var dst = new byte[src.Length];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Stored rows run from the top; (x, y) counts from the bottom.
                var from = ((h - 1 - y) * w + x) * 4;
                int nx = y, ny = w - 1 - x;
                var to = ((w - 1 - ny) * h + nx) * 4;
                src.AsSpan(from, 4).CopyTo(dst.AsSpan(to, 4));
            }
        }
        return Texture2D.FromPixels(tex.Name, h, w, dst);
    }

    /// <summary>
    /// A render texture without depth buffer: 1920 × (width ÷ height) by 1080. In a portrait
    /// orientation, where that quotient is 0, the mirrored size 1080 by 1920 × (height ÷ width).
    /// </summary>
    public static RenderTexture CreatRender()
    {
        var runtime = Runtime.Current;
        int sw = runtime.ScreenWidth, sh = runtime.ScreenHeight;
        var q = sh > 0 ? sw / sh : 0;
        if (q > 0)
            return new RenderTexture(1920 * q, 1080, 0);
        var p = sw > 0 ? Math.Max(1, sh / sw) : 1;
        return new RenderTexture(1080, 1920 * p, 0);
    }

    /// <summary>
    /// A texture holding the encoded image <paramref name="data"/> (PNG or JPG) at its own size;
    /// data that is no readable image is logged and leaves the blank 2 × 2 texture.
    /// </summary>
    public static Texture2D GeTexByData(byte[]? data)
    {
        if (data is { Length: > 0 })
        {
            if (ImageCodec.TryDecode(data, out var rgba, out var width, out var height, out var error))
                return Texture2D.FromPixels("", width, height, rgba);
            EngineLog.Error("GeTexByData: not a readable image: " + error);
        }
        else
            EngineLog.Error("GeTexByData: no image data");
        return Texture2D.FromPixels("", 2, 2, new byte[16]);
    }

    /// <summary>Shows the image <paramref name="data"/> in the raw image, whole.</summary>
    public static void SetRawImageByData(RawImage? rawImg, byte[]? data)
    {
        if (rawImg is not { IsAlive: true })
            return;
        rawImg.Texture = GeTexByData(data);
        rawImg.UvRect = new Rect(0, 0, 1, 1);
    }

    /// <summary>Nearest-neighbour filtering.</summary>
    public static void SetTexture2DFormate(Texture2D? texture2D)
    {
        if (texture2D is not null)
            texture2D.Filter = FilterMode.Point;
    }

    /// <summary>Writes the texture as PNG to <see cref="DataPath"/>/<paramref name="savePath"/>; false when the path would leave the data folder.</summary>
    public static bool SaveTexture2D(Texture2D texture2D, string savePath)
    {
        if (!TryDataFile(savePath, "SaveTexture2D", out var path))
            return false;
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        AtomicFile.WriteAllBytes(path, EncodeToPng(texture2D));
        return true;
    }

    /// <summary>
    /// Writes the texture as PNG. With a <paramref name="name"/> other than "", the folder
    /// <paramref name="path"/> is created when missing and <paramref name="name"/> is appended to it
    /// as it stands (no separator added).
    /// </summary>
    public static void Texture2DEncodeToPNG(Texture2D tex, string path, string name)
    {
        if (name != "")
        {
            CreateDir(path);
            path += name;
        }
        AtomicFile.WriteAllBytes(path, EncodeToPng(tex));
    }

    public static byte[] EncodeToPng(Texture2D tex) =>
        tex.Encoded ?? ImageCodec.EncodePng(tex.Width, tex.Height, tex.Pixels ?? throw new InvalidOperationException("texture '" + tex.Name + "' has no pixels"));

    private static byte[] PixelsOf(Texture2D tex) =>
        tex.Pixels ?? (tex.Encoded is { } png ? ImageCodec.Decode(png, out _, out _) : throw new InvalidOperationException("texture '" + tex.Name + "' has no pixels"));
}
