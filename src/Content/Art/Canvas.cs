using Pesk.Engine.Assets;
using Pesk.Engine.Mathematics;

namespace Pesk.Content.Art;

internal enum Blend
{
    Normal,
    Add,
    /// <summary>Paints only where the canvas already has alpha, keeping that alpha.</summary>
    Atop,
    /// <summary>Removes alpha where painted (the paint's alpha times coverage).</summary>
    Erase,
}

/// <summary>An RGBA image of floats, premultiplied by alpha, that shapes are painted into.</summary>
internal sealed class Canvas
{
    private readonly float[] _px;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public void Fill(Shape shape, Color color, Blend blend = Blend.Normal) =>
        Fill(shape, (_, _) => color, blend);

    /// <summary>Fills the shape with a colour chosen per pixel (from the pixel centre).</summary>
    public void Fill(Shape shape, Func<float, float, Color> paint, Blend blend = Blend.Normal)
    {
        Rasteriser.Scan(shape, Width, Height, (y, x0, x1, cov) =>
        {
            for (var x = x0; x <= x1; x++)
            {
                var c = MathF.Min(cov[x], 1f);
                if (c <= 0.0005f)
                    continue;
                BlendPixel(x, y, paint(x + 0.5f, y + 0.5f), c, blend);
            }
        });
    }

    /// <summary>Paints every pixel of the canvas.</summary>
    public void FillAll(Func<float, float, Color> paint, Blend blend = Blend.Normal)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                BlendPixel(x, y, paint(x + 0.5f, y + 0.5f), 1f, blend);
    }

    public void BlendPixel(int x, int y, Color c, float coverage, Blend blend)
    {
        var i = (y * Width + x) * 4;
        var a = Math.Clamp(c.A * coverage, 0f, 1f);
        switch (blend)
        {
            case Blend.Normal:
                _px[i] = c.R * a + _px[i] * (1 - a);
                _px[i + 1] = c.G * a + _px[i + 1] * (1 - a);
                _px[i + 2] = c.B * a + _px[i + 2] * (1 - a);
                _px[i + 3] = a + _px[i + 3] * (1 - a);
                break;
            case Blend.Add:
                _px[i] += c.R * a;
                _px[i + 1] += c.G * a;
                _px[i + 2] += c.B * a;
                _px[i + 3] = MathF.Min(1, _px[i + 3] + a);
                break;
            case Blend.Atop:
                var da = _px[i + 3];
                _px[i] = c.R * a * da + _px[i] * (1 - a);
                _px[i + 1] = c.G * a * da + _px[i + 1] * (1 - a);
                _px[i + 2] = c.B * a * da + _px[i + 2] * (1 - a);
                break;
            case Blend.Erase:
                for (var k = 0; k < 4; k++)
                    _px[i + k] *= 1 - a;
                break;
        }
    }

    /// <summary>Draws another canvas over this one at an integer offset.</summary>
    public void Draw(Canvas src, int dx, int dy, float opacity = 1f)
    {
        for (var y = 0; y < src.Height; y++)
        {
            var ty = y + dy;
            if (ty < 0 || ty >= Height)
                continue;
            for (var x = 0; x < src.Width; x++)
            {
                var tx = x + dx;
                if (tx < 0 || tx >= Width)
                    continue;
                var s = (y * src.Width + x) * 4;
                var d = (ty * Width + tx) * 4;
                var a = src._px[s + 3] * opacity;
                for (var k = 0; k < 3; k++)
                    _px[d + k] = src._px[s + k] * opacity + _px[d + k] * (1 - a);
                _px[d + 3] = a + _px[d + 3] * (1 - a);
            }
        }
    }

    /// <summary>A copy whose colour is replaced by <paramref name="color"/>, alpha kept (for shadows and glows).</summary>
    public Canvas Silhouette(Color color)
    {
        var c = new Canvas(Width, Height);
        for (var i = 0; i < _px.Length; i += 4)
        {
            var a = _px[i + 3] * color.A;
            c._px[i] = color.R * a;
            c._px[i + 1] = color.G * a;
            c._px[i + 2] = color.B * a;
            c._px[i + 3] = a;
        }
        return c;
    }

    /// <summary>Three box blurs in a row (close to a Gaussian of about the radius).</summary>
    public void Blur(int radius)
    {
        if (radius <= 0)
            return;
        var tmp = new float[_px.Length];
        for (var pass = 0; pass < 3; pass++)
        {
            BoxPass(_px, tmp, Width, Height, radius, horizontal: true);
            BoxPass(tmp, _px, Width, Height, radius, horizontal: false);
        }
    }

    private static void BoxPass(float[] src, float[] dst, int w, int h, int r, bool horizontal)
    {
        var lines = horizontal ? h : w;
        var len = horizontal ? w : h;
        var norm = 1f / (2 * r + 1);
        Span<float> sum = stackalloc float[4];
        for (var line = 0; line < lines; line++)
        {
            int Index(int p) => horizontal ? (line * w + p) * 4 : (p * w + line) * 4;
            sum.Clear();
            for (var p = -r; p <= r; p++)
                if (p >= 0 && p < len)
                    for (var k = 0; k < 4; k++)
                        sum[k] += src[Index(p) + k];
            for (var p = 0; p < len; p++)
            {
                var o = Index(p);
                for (var k = 0; k < 4; k++)
                    dst[o + k] = sum[k] * norm;
                var outP = p - r;
                var inP = p + r + 1;
                if (outP >= 0)
                    for (var k = 0; k < 4; k++)
                        sum[k] -= src[Index(outP) + k];
                if (inP < len)
                    for (var k = 0; k < 4; k++)
                        sum[k] += src[Index(inP) + k];
            }
        }
    }

    /// <summary>Keeps this canvas only where <paramref name="stencil"/> (of the same size) is opaque.</summary>
    public void Mask(Canvas stencil)
    {
        for (var i = 0; i < _px.Length; i += 4)
        {
            var a = stencil._px[i + 3];
            for (var k = 0; k < 4; k++)
                _px[i + k] *= a;
        }
    }

    /// <summary>The alpha (0 to 1) of a pixel.</summary>
    public float AlphaAt(int x, int y) => _px[(y * Width + x) * 4 + 3];

    /// <summary>Straight-alpha RGBA8 pixels, rows from the top.</summary>
    public byte[] ToRgba8()
    {
        var b = new byte[Width * Height * 4];
        for (var i = 0; i < _px.Length; i += 4)
        {
            var a = Math.Clamp(_px[i + 3], 0f, 1f);
            var ab = (int)MathF.Round(a * 255);
            if (ab == 0)
                continue;
            var inv = 1f / a;
            for (var k = 0; k < 3; k++)
                b[i + k] = (byte)Math.Clamp((int)MathF.Round(_px[i + k] * inv * 255), 0, 255);
            b[i + 3] = (byte)ab;
        }
        BleedEdges(b, Width, Height);
        return b;
    }

    /// <summary>Gives fully transparent pixels next to visible ones the colour of their visible neighbours,
    /// so bilinear filtering does not pull dark fringes into sprite edges.</summary>
    private static void BleedEdges(byte[] b, int w, int h)
    {
        var src = (byte[])b.Clone();
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                if (src[i + 3] != 0)
                    continue;
                int r = 0, g = 0, bl = 0, weight = 0;
                for (var dy = -1; dy <= 1; dy++)
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if (nx < 0 || ny < 0 || nx >= w || ny >= h)
                            continue;
                        var j = (ny * w + nx) * 4;
                        int a = src[j + 3];
                        if (a == 0)
                            continue;
                        r += src[j] * a;
                        g += src[j + 1] * a;
                        bl += src[j + 2] * a;
                        weight += a;
                    }
                if (weight == 0)
                    continue;
                b[i] = (byte)(r / weight);
                b[i + 1] = (byte)(g / weight);
                b[i + 2] = (byte)(bl / weight);
            }
    }

    public byte[] ToPng() => ImageCodec.EncodePng(Width, Height, ToRgba8());
}
