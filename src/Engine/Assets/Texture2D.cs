namespace Pesk.Engine.Assets;

/// <summary>
/// A texture: either encoded image bytes (PNG) or raw RGBA8 pixels, rows from the top.
/// Backends upload it on first use; <see cref="Version"/> changes when the pixels change.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[]? _pixels;

    private Texture2D(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    public override int Width { get; }

    public override int Height { get; }

    /// <summary>PNG bytes, or none for a texture made from pixels.</summary>
    public byte[]? Encoded { get; private init; }

    /// <summary>RGBA8 pixels, rows from the top; none for an encoded texture.</summary>
    public byte[]? Pixels => _pixels;

    public int Version { get; private set; }

    /// <summary>A texture from PNG bytes; the size is read from the header.</summary>
    public static Texture2D FromPng(string name, byte[] png)
    {
        if (!TryReadPngSize(png, out var w, out var h))
            throw new InvalidDataException($"texture '{name}' is not a PNG image");
        return new Texture2D(name, w, h) { Encoded = png };
    }

    /// <summary>A texture from RGBA8 pixels, rows from the top.</summary>
    public static Texture2D FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"texture '{name}': {rgba.Length} bytes do not make {width}x{height} RGBA pixels");
        return new Texture2D(name, width, height) { _pixels = rgba };
    }

    /// <summary>Replaces the pixels of a pixel texture.</summary>
    public void SetPixels(byte[] rgba)
    {
        if (_pixels is null || rgba.Length != _pixels.Length)
            throw new InvalidOperationException($"texture '{Name}' takes {Width * Height * 4} bytes of RGBA pixels");
        _pixels = rgba;
        Version++;
    }

    /// <summary>The size in a PNG file's header; false for bytes that are no PNG file or whose header cannot be read.</summary>
    public static bool TryReadPngSize(ReadOnlySpan<byte> png, out int width, out int height)
    {
        if (PngChunks.HasSignature(png))
            return ImageCodec.TryReadSize(png, out width, out height);
        width = height = 0;
        return false;
    }
}
