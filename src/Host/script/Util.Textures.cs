using System.Buffers.Binary;
using Pesk.Engine;
using QRCoder;
using StbImageSharp;

namespace Pesk.Host;

// Textures: QR codes, rotation, render targets, images from bytes, PNG files. Pixel positions
// (x, y) count from the bottom left; texture rows are stored from the top.
public static partial class Util
{
    /// <summary>A <paramref name="width"/> × <paramref name="height"/> texture of a QR code for <paramref name="url"/>, quiet zone included; none for an empty address or an impossible size.</summary>
    public static Texture2D? Url2QRCode(string? url, int width, int height)
    {
        if (string.IsNullOrEmpty(url))
            return null;
        if (width <= 0 || height <= 0 || (long)width * height > PngCodec.MaxPixels)
        {
            LOG.Error("Url2QRCode: bad size {0}x{1}", width, height);
            return null;
        }
        List<System.Collections.BitArray> modules;
        try
        {
            using var data = QRCodeGenerator.GenerateQrCode(url, QRCodeGenerator.ECCLevel.Default);
            modules = data.ModuleMatrix;
        }
        catch (Exception ex)
        {
            LOG.Error("Url2QRCode: " + ex.Message);
            return null;
        }
        var n = modules.Count;
        var rgba = new byte[width * height * 4];
        for (var row = 0; row < height; row++)
        {
            var line = modules[(int)((long)row * n / height)];
            for (var x = 0; x < width; x++)
            {
                var v = line[(int)((long)x * n / width)] ? (byte)0 : (byte)255;
                var i = (row * width + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = v;
                rgba[i + 3] = 255;
            }
        }
        return Texture2D.FromPixels("QRCode", width, height, rgba);
    }

    /// <summary>A new texture of size (height, width) in which pixel (x, y) of <paramref name="tex"/> lies at (y, width − 1 − x).</summary>
    public static Texture2D RotateTexture(Texture2D tex)
    {
        var src = PixelsOf(tex);
        int w = tex.Width, h = tex.Height;
        var dst = new byte[src.Length];
        // Destination row r (from the top) is source column r; its column c is source row h - 1 - c from the top.
        for (var r = 0; r < w; r++)
        {
            for (var c = 0; c < h; c++)
            {
                var from = ((h - 1 - c) * w + r) * 4;
                var to = (r * h + c) * 4;
                dst[to] = src[from];
                dst[to + 1] = src[from + 1];
                dst[to + 2] = src[from + 2];
                dst[to + 3] = src[from + 3];
            }
        }
        return Texture2D.FromPixels(tex.Name, h, w, dst);
    }

    /// <summary>A render texture without depth: 1920 × (screen width ÷ screen height, whole) by 1080; at least 1920 wide on a portrait screen.</summary>
    public static RenderTexture CreatRender()
    {
        var runtime = Runtime.Current;
        var q = runtime.ScreenHeight > 0 ? runtime.ScreenWidth / runtime.ScreenHeight : 0;
        return new RenderTexture(1920 * Math.Max(1, q), 1080, 0);
    }

    /// <summary>A texture of the PNG or JPEG image <paramref name="data"/>; none (logged) when it is neither or too large.</summary>
    public static Texture2D? GeTexByData(byte[]? data)
    {
        if (data is null || data.Length == 0)
        {
            LOG.Error("GeTexByData: no image data");
            return null;
        }
        if (PngCodec.TryDecode(data, out var rgba, out var w, out var h, out var error))
            return Texture2D.FromPixels("", w, h, rgba);
        if (!TryReadJpegSize(data, out w, out h))
        {
            LOG.Error("GeTexByData: not a PNG or JPEG image: " + error);
            return null;
        }
        if ((long)w * h > PngCodec.MaxPixels)
        {
            LOG.Error("GeTexByData: image too large: {0}x{1}", w, h);
            return null;
        }
        try
        {
            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            return Texture2D.FromPixels("", image.Width, image.Height, image.Data);
        }
        catch (Exception ex)
        {
            LOG.Error("GeTexByData: " + ex.Message);
            return null;
        }
    }

    /// <summary>Shows the image <paramref name="data"/> on <paramref name="rawImg"/>, whole; undecodable data leaves it as it was.</summary>
    public static void SetRawImageByData(RawImage rawImg, byte[]? data)
    {
        if (GeTexByData(data) is not { } tex)
            return;
        rawImg.Texture = tex;
        rawImg.UvRect = new Rect(0, 0, 1, 1);
    }

    /// <summary>Point (nearest) filtering.</summary>
    public static void SetTexture2DFormate(Texture2D texture2D) => texture2D.Filter = FilterMode.Point;

    public static TextureFormat GetTextureFormatByInt(int t) => (TextureFormat)t;

    /// <summary>A sprite of the whole texture, pivot at the centre.</summary>
    public static Sprite Texture2Sprite(Texture2D tex) => Sprite.Whole(tex);

    /// <summary>Writes <paramref name="texture2D"/> as PNG to <see cref="DataPath"/> + "/" + <paramref name="savePath"/>.</summary>
    public static void SaveTexture2D(Texture2D texture2D, string savePath) =>
        WritePng(texture2D, DataPath + "/" + savePath);

    /// <summary>Writes <paramref name="tex"/> as PNG to <paramref name="path"/>, or, when <paramref name="name"/> is not "", to <paramref name="path"/> + <paramref name="name"/> (the folder made when missing).</summary>
    public static void Texture2DEncodeToPNG(Texture2D tex, string path, string name)
    {
        if (name != "")
        {
            Directory.CreateDirectory(path);
            path += name;
        }
        WritePng(tex, path);
    }

    private static void WritePng(Texture2D tex, string path)
    {
        var png = tex.Encoded ?? PngCodec.Encode(tex.Width, tex.Height, tex.Pixels!);
        AtomicFile.WriteAllBytes(path, png);
    }

    private static byte[] PixelsOf(Texture2D tex) =>
        tex.Pixels ?? PngCodec.Decode(tex.Encoded!, out _, out _);

    /// <summary>The size in a JPEG's frame header, read before anything is decoded.</summary>
    private static bool TryReadJpegSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8)
            return false;
        var i = 2;
        while (i + 4 <= data.Length)
        {
            if (data[i] != 0xFF)
                return false;
            var marker = data[i + 1];
            if (marker == 0xFF)
            {
                i++;
                continue;
            }
            var length = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 2)..]);
            var isFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (isFrame)
            {
                if (i + 9 > data.Length)
                    return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 7)..]);
                return width > 0 && height > 0;
            }
            i += 2 + length;
        }
        return false;
    }
}
