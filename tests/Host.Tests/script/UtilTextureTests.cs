using Pesk.Engine;

namespace Pesk.Host.Tests.Scripting;

/// <summary>QR codes, rotation, render targets, images from bytes and PNG files.</summary>
public sealed class UtilTextureTests : IDisposable
{
    private readonly ScriptRig _rig = new();
    private readonly PlatformFacts _facts = PlatformFacts.Current;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pesk-tex-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        PlatformFacts.Current = _facts;
        _rig.Dispose();
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, true);
    }

    /// <summary>Pixel (x, y) counted from the bottom left.</summary>
    private static (byte r, byte g, byte b, byte a) At(Texture2D t, int x, int y)
    {
        var px = t.Pixels ?? PngCodec.Decode(t.Encoded!, out _, out _);
        var i = ((t.Height - 1 - y) * t.Width + x) * 4;
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    /// <summary>A w × h texture whose pixel (x, y) from the bottom left is (x, y, 7, 255).</summary>
    private static byte[] Numbered(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = ((h - 1 - y) * w + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = ((byte)x, (byte)y, 7, 255);
            }
        }
        return px;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RotateTexture_puts_pixel_x_y_at_y_and_width_minus_one_minus_x(bool encoded)
    {
        var pixels = Numbered(4, 2);
        var source = encoded ? Texture2D.FromPng("src", PngCodec.Encode(4, 2, pixels)) : Texture2D.FromPixels("src", 4, 2, pixels);

        var rotated = Util.RotateTexture(source);

        Assert.Equal((2, 4), (rotated.Width, rotated.Height));
        Assert.Equal(((byte)0, (byte)0, (byte)7, (byte)255), At(rotated, 0, 3));
        for (var y = 0; y < 2; y++)
        {
            for (var x = 0; x < 4; x++)
                Assert.Equal(((byte)x, (byte)y, (byte)7, (byte)255), At(rotated, y, 4 - 1 - x));
        }
    }

    [Theory]
    [InlineData(2340, 1080, 3840)]
    [InlineData(1920, 1080, 1920)]
    [InlineData(3000, 1000, 5760)]
    [InlineData(1080, 1920, 1920)]
    public void CreatRender_is_1080_high_and_a_whole_multiple_of_1920_wide(int screenW, int screenH, int width)
    {
        _rig.Backend.ScreenWidth = screenW;
        _rig.Backend.ScreenHeight = screenH;

        var rt = Util.CreatRender();

        Assert.Equal((width, 1080, 0), (rt.Width, rt.Height, rt.Depth));
    }

    [Fact]
    public void A_QR_code_is_black_on_white_with_a_finder_pattern_after_the_quiet_zone()
    {
        Assert.True(_rig.Eval<bool>("Pesk.Util.Url2QRCode('', 100, 100) == nil"));
        Assert.True(_rig.Eval<bool>("Pesk.Util.Url2QRCode(nil, 100, 100) == nil"));
        Assert.True(_rig.Eval<bool>("Pesk.Util.Url2QRCode('http://127.0.0.1/x', 0, 100) == nil"));

        var qr = _rig.Eval<Texture2D>("Pesk.Util.Url2QRCode('http://127.0.0.1:8080/pay?order=42', 300, 300)")!;

        Assert.Equal((300, 300), (qr.Width, qr.Height));
        var px = qr.Pixels!;
        Assert.All(Enumerable.Range(0, px.Length / 4), i => Assert.True(px[i * 4] is 0 or 255 && px[i * 4 + 3] == 255));
        // Along the diagonal from the top left: quiet zone, then the finder's rings 1:1:3:1:1.
        var runs = new List<(bool black, int length)>();
        for (var d = 0; d < 150; d++)
        {
            var black = px[(d * 300 + d) * 4] == 0;
            if (runs.Count > 0 && runs[^1].black == black)
                runs[^1] = (black, runs[^1].length + 1);
            else
                runs.Add((black, 1));
        }
        Assert.False(runs[0].black);
        var module = runs[1].length;
        Assert.Equal(runs[0].length / 4.0, module, 0);
        Assert.Equal([true, false, true, false, true], runs.Skip(1).Take(5).Select(r => r.black));
        Assert.Equal(new[] { 1.0, 1, 3, 1, 1 }, runs.Skip(1).Take(5).Select(r => Math.Round(r.length / (double)module)));

        var same = Util.Url2QRCode("http://127.0.0.1:8080/pay?order=42", 300, 300)!;
        var other = Util.Url2QRCode("http://127.0.0.1:8080/pay?order=43", 300, 300)!;
        Assert.Equal(px, same.Pixels);
        Assert.NotEqual(px, other.Pixels);
    }

    /// <summary>A baseline JPEG of one grey component (every block flat at 128), 16 × 8 unless told.</summary>
    private static byte[] GreyJpeg(int width = 16, int height = 8)
    {
        var b = new List<byte> { 0xFF, 0xD8, 0xFF, 0xDB, 0x00, 0x43, 0x00 };
        b.AddRange(Enumerable.Repeat((byte)1, 64));
        b.AddRange([0xFF, 0xC0, 0x00, 0x0B, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x01, 0x01, 0x11, 0x00]);
        foreach (var tableClass in new byte[] { 0x00, 0x10 })
        {
            b.AddRange([0xFF, 0xC4, 0x00, 0x14, tableClass, 0x01]);
            b.AddRange(Enumerable.Repeat((byte)0, 15));
            b.Add(0x00);
        }
        b.AddRange([0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00]);
        b.Add(0x0F); // two blocks: DC difference 0, end of block, then padding
        b.AddRange([0xFF, 0xD9]);
        return b.ToArray();
    }

    [Fact]
    public void Image_bytes_become_textures_and_bad_bytes_leave_the_raw_image_alone()
    {
        var png = PngCodec.Encode(3, 2, Numbered(3, 2));
        var fromPng = Util.GeTexByData(png)!;
        Assert.Equal((3, 2), (fromPng.Width, fromPng.Height));
        Assert.Equal(((byte)2, (byte)1, (byte)7, (byte)255), At(fromPng, 2, 1));

        var fromJpeg = Util.GeTexByData(GreyJpeg())!;
        Assert.Equal((16, 8), (fromJpeg.Width, fromJpeg.Height));
        var (r, g, bl, a) = At(fromJpeg, 5, 5);
        Assert.InRange(r, 126, 130);
        Assert.Equal((r, r, (byte)255), (g, bl, a));

        Assert.Null(Util.GeTexByData(GreyJpeg(60000, 60000)));
        Assert.True(_rig.Log.Contains(LogType.Error, "too large"));
        Assert.Null(Util.GeTexByData([1, 2, 3, 4, 5]));
        Assert.Null(Util.GeTexByData(png[..40]));
        Assert.True(_rig.Log.Contains(LogType.Error, "not a PNG or JPEG image"));

        var raw = _rig.Runtime.CreateObject("Avatar", new RectTransform(), null).AddComponent<RawImage>();
        raw.UvRect = new Rect(0.5f, 0.5f, 0.5f, 0.5f);
        _rig.Lua.SetGlobal("raw", raw);
        _rig.Lua.SetGlobal("jpeg", GreyJpeg());
        _rig.Run("Pesk.Util.SetRawImageByData(raw, jpeg)");
        Assert.Equal(16, raw.Texture!.Width);
        Assert.Equal(new Rect(0, 0, 1, 1), raw.UvRect);
        var shown = raw.Texture;
        _rig.Run("Pesk.Util.SetRawImageByData(raw, 'not an image')");
        Assert.Same(shown, raw.Texture);
    }

    [Fact]
    public void Textures_are_written_as_PNG_files_that_read_back_the_same()
    {
        PlatformFacts.Current = new PlatformFacts { Platform = RuntimePlatform.LinuxPlayer, StreamingAssetsPath = _dir, PersistentDataPath = _dir + "/data" };
        var tex = Texture2D.FromPixels("t", 3, 2, Numbered(3, 2));
        var folder = Path.Combine(_dir, "shots") + "/";

        Util.Texture2DEncodeToPNG(tex, folder, "a.png");
        Util.Texture2DEncodeToPNG(tex, Path.Combine(_dir, "b.png"), "");
        Util.SaveTexture2D(tex, "c.png");

        foreach (var file in new[] { folder + "a.png", Path.Combine(_dir, "b.png"), Path.Combine(Util.DataPath, "c.png") })
        {
            var back = PngCodec.Decode(File.ReadAllBytes(file), out var w, out var h);
            Assert.Equal((3, 2), (w, h));
            Assert.Equal(tex.Pixels, back);
        }
    }

    [Fact]
    public void Small_texture_helpers()
    {
        var tex = Texture2D.FromPixels("t", 4, 2, Numbered(4, 2));

        Util.SetTexture2DFormate(tex);
        var sprite = Util.Texture2Sprite(tex);

        Assert.Equal(FilterMode.Point, tex.Filter);
        Assert.Equal(new Rect(0, 0, 4, 2), sprite.Rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(TextureFormat.RGBA32, Util.GetTextureFormatByInt(4));
        Assert.Equal(5, _rig.Eval<int>("Pesk.Util.GetTextureFormatByInt(5)"));
    }
}
