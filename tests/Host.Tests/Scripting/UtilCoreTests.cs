using System.Globalization;
using Pesk.Engine.Assets;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Platform;
using Pesk.Engine.UI;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;
using Pesk.Host.Scripting;
using Pesk.Host.Tests.Support;
using Pesk.Testing;
using Pesk.Testing.Scripting;

namespace Pesk.Host.Tests.Scripting;

/// <summary>The general Util members as scripts call them, over a real Lua state and temporary folders.</summary>
public sealed class UtilCoreTests : IDisposable
{
    private readonly ScriptRig _rig = new();
    private readonly PlatformFacts _savedFacts = PlatformFacts.Current;
    private readonly CultureInfo _savedCulture = CultureInfo.CurrentCulture;
    private readonly TempFolder _folder = new("pesk-util-");
    private readonly string _package;

    public UtilCoreTests()
    {
        _package = _folder.Combine("app", "StreamingAssets");
        Directory.CreateDirectory(_package);
        PlatformFacts.Current = new PlatformFacts
        {
            Platform = RuntimePlatform.LinuxPlayer,
            DataPath = _folder.Combine("app"),
            StreamingAssetsPath = _package,
            PersistentDataPath = _folder.Combine("data"),
        };
        AppConst.UpdateMode = false;
        _rig.Lua.SetGlobal("root", _folder.Root);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _savedCulture;
        PlatformFacts.Current = _savedFacts;
        _rig.Dispose();
        _folder.Dispose();
    }

    private string Text(string expression) => _rig.Eval<string>(expression)!;

    [Theory]
    [InlineData("Pesk.Util.Uid('user_12_345')", "345")]
    [InlineData("Pesk.Util.Uid('abc')", "abc")]
    [InlineData("Pesk.Util.Uid('trailing_')", "")]
    [InlineData("tostring(Pesk.Util.Float(1.005))", "1")]
    [InlineData("tostring(Pesk.Util.Float('3.14159'))", "3.14")]
    [InlineData("tostring(Pesk.Util.Float(2.675))", "2.67")]
    [InlineData("tostring(Pesk.Util.Int(2.5)) .. ',' .. tostring(Pesk.Util.Int(3.5)) .. ',' .. tostring(Pesk.Util.Int('-12'))", "2,4,-12")]
    [InlineData("tostring(Pesk.Util.Long('9007199254740'))", "9007199254740")]
    [InlineData("Pesk.Util.BuildString('a', 'b', nil)", "a")]
    [InlineData("Pesk.Util.BuildString('a', nil)", "a")]
    [InlineData("Pesk.Util.BuildString('a', nil, 'c')", "ac")]
    [InlineData("Pesk.Util.BuildString('a', 'b', 'c')", "abc")]
    [InlineData("Pesk.Util.IP2String(0x0100007F)", "127.0.0.1")]
    [InlineData("Pesk.Util.IP2String(0xFE01A8C0)", "192.168.1.254")]
    [InlineData("Pesk.Util.PathNormalize('a\\\\\\\\b')", "a/b")]
    [InlineData("Pesk.Util.PathNormalize('a///b')", "a//b")]
    [InlineData("Pesk.Util.PathNormalize('c:\\\\data\\\\x')", "c:/data/x")]
    [InlineData("Pesk.Util.md5('')", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("Pesk.Util.md5('鱼')", "0857fa4e346f38ac6636279bb64cf0d1")]
    [InlineData("Pesk.Util.FormatForMoney(1234567)", "1,234,567")]
    [InlineData("Pesk.Util.FormatForMoney(-5)", "-5")]
    public void Conversions_and_texts(string expression, string expected)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Assert.Equal(expected, Text(expression));
    }

    [Theory]
    [InlineData("Pesk.Util.CheckIsUrlFormat('see x.y here')", true)]
    [InlineData("Pesk.Util.CheckIsUrlFormat('http://game.test/a?b=1')", true)]
    [InlineData("Pesk.Util.CheckIsUrlFormat('no dots')", false)]
    [InlineData("Pesk.Util.CheckIsUrlFormat('   ')", false)]
    [InlineData("Pesk.Util.CheckIsUrlFormat(nil)", false)]
    [InlineData("Pesk.Util.CheckIsFormat('^\\\\d+$', '123')", true)]
    [InlineData("Pesk.Util.CheckIsFormat('^\\\\d+$', ' 123')", false)]
    [InlineData("Pesk.Util.CheckIsFormat('.', ' \\t ')", false)]
    public void Format_checks(string expression, bool expected) => Assert.Equal(expected, _rig.Eval<bool>(expression));

    [Fact]
    public void CheckIsFormat_passes_a_bad_pattern_on_as_a_script_error() =>
        Assert.Contains("RegexParseException", _rig.ErrorOf("Pesk.Util.CheckIsFormat('(', 'x')"));

    [Fact]
    public void Random_draws_integers_for_whole_bounds_and_floats_otherwise()
    {
        _rig.Run("""
            zeros, inRange, whole = true, true, true
            for i = 1, 200 do
              if Pesk.Util.Random(0, 1) ~= 0 then zeros = false end
              local n = Pesk.Util.Random(3, 7)
              if n < 3 or n >= 7 or n ~= math.floor(n) then whole = false end
              local x = Pesk.Util.Random(0.5, 1.5)
              if x < 0.5 or x > 1.5 then inRange = false end
            end
            empty = Pesk.Util.Random(5, 5)
            """);
        Assert.True(_rig.Lua.GetGlobal<bool>("zeros"));
        Assert.True(_rig.Lua.GetGlobal<bool>("whole"));
        Assert.True(_rig.Lua.GetGlobal<bool>("inRange"));
        Assert.Equal(5, _rig.Lua.GetGlobal<int>("empty"));
    }

    [Fact]
    public void Times_are_unix_based()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        _rig.Run("t = Pesk.Util.GetTime(); s = Pesk.Util.GetTimeString(); stamp = Pesk.Util.Time2Stamp('1970-01-02 00:00:10'); scene = Pesk.Util.SceneName()");
        var t = _rig.Lua.GetGlobal<long>("t");
        Assert.InRange(t, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Assert.InRange(long.Parse(_rig.Lua.GetGlobal<string>("s")!), before, t + 1000);
        Assert.Equal(new DateTimeOffset(new DateTime(1970, 1, 2, 0, 0, 10, DateTimeKind.Local)).ToUnixTimeSeconds(), _rig.Lua.GetGlobal<int>("stamp"));
        var local = new DateTime(2024, 5, 1, 8, 30, 0, DateTimeKind.Local);
        Assert.Equal(new DateTimeOffset(local).ToUnixTimeSeconds(), Util.Time2Stamp(local));
    }

    [Theory]
    [InlineData("System.DateTime.New(2024, 5, 1, 8, 30, 0)")]
    [InlineData("System.DateTime.New(2024, 5, 1):AddHours(8.5)")]
    [InlineData("'2024-05-01 08:30:00'")]
    public void Time2Stamp_takes_a_date_scripts_build_as_well_as_text(string date)
    {
        var expected = new DateTimeOffset(new DateTime(2024, 5, 1, 8, 30, 0, DateTimeKind.Local)).ToUnixTimeSeconds();
        Assert.Equal(expected, _rig.Eval<long>($"Pesk.Util.Time2Stamp({date})"));
    }

    [Fact]
    public void Int32ToBytes_writes_little_endian_and_refuses_short_arrays()
    {
        var data = new byte[6];
        Assert.True(Util.Int32ToBytes(0x11223344, data, 1));
        Assert.Equal(new byte[] { 0, 0x44, 0x33, 0x22, 0x11, 0 }, data);
        var small = new byte[] { 9, 9, 9 };
        Assert.False(Util.Int32ToBytes(-1, small));
        Assert.Equal(new byte[] { 9, 9, 9 }, small);
        Assert.False(_rig.Eval<bool>("Pesk.Util.Int32ToBytes(1, 'abc')"));
    }

    [Theory]
    [InlineData("Pesk.Util.Int32ToBytes(258, '\\0\\0\\0\\0')", "02 01 00 00")]
    [InlineData("Pesk.Util.Int32ToBytes(-2, input, 1)", "61 FE FF FF FF 66")]
    [InlineData("Pesk.Util.Int32ToBytes(7, input, 2)", "61 62 07 00 00 00")]
    [InlineData("Pesk.Util.Int32ToBytes(7, 'abc')", "false")]
    [InlineData("Pesk.Util.Int32ToBytes(7, input, 3)", "false")]
    [InlineData("Pesk.Util.Int32ToBytes(7, input, -1)", "false")]
    public void Int32ToBytes_gives_scripts_the_bytes_it_wrote_or_false(string call, string expected)
    {
        // Script bytes are Lua strings: the one passed in stays as it was.
        _rig.Run($"input = 'abcdef'; local r = {call}; kept = input == 'abcdef'; " +
            "result = type(r) == 'string' and r:gsub('.', function(c) return string.format('%02X ', c:byte()) end):sub(1, -2) or tostring(r)");
        Assert.True(_rig.Lua.GetGlobal<bool>("kept"));
        Assert.Equal(expected, _rig.Lua.GetGlobal<string>("result"));
    }

    [Fact]
    public void File_reads_distinguish_missing_files_from_failures()
    {
        File.WriteAllText(_folder.Combine("a.txt"), "héllo");
        _rig.Run("""
            exists = Pesk.Util.IsFileExist(root .. '/a.txt')
            noPath = Pesk.Util.IsFileExist('') or Pesk.Util.IsFileExist(nil) or Pesk.Util.IsFileExist(root .. '/none')
            text = Pesk.Util.GetFileText(root .. '/a.txt')
            missingText = Pesk.Util.ReadAllText(root .. '/none') == nil
            bytes = Pesk.Util.ReadAllBytes(root .. '/a.txt')
            size = Pesk.Util.GetFileSize(root .. '/a.txt')
            """);
        Assert.True(_rig.Lua.GetGlobal<bool>("exists"));
        Assert.False(_rig.Lua.GetGlobal<bool>("noPath"));
        Assert.Equal("héllo", _rig.Lua.GetGlobal<string>("text"));
        Assert.True(_rig.Lua.GetGlobal<bool>("missingText"));
        Assert.Equal("héllo"u8.ToArray(), _rig.Lua.GetGlobal<byte[]>("bytes"));
        Assert.Equal(6, _rig.Lua.GetGlobal<int>("size"));
        Assert.Contains("FileNotFoundException", _rig.ErrorOf("Pesk.Util.GetFileText(root .. '/none')"));
        Assert.Contains("FileNotFoundException", _rig.ErrorOf("Pesk.Util.GetFileSize(root .. '/none')"));
        Assert.Contains("FileNotFoundException", _rig.ErrorOf("Pesk.Util.ReadAllBytes(root .. '/none')"));
    }

    [Fact]
    public void LoadData_reads_only_inside_the_data_folder()
    {
        Directory.CreateDirectory(Path.Combine(_package, "cfg"));
        File.WriteAllText(Path.Combine(_package, "cfg", "x.bin"), "data");
        File.WriteAllText(_folder.Combine("app", "secret.txt"), "outside");
        _rig.Run("""
            inside = Pesk.Util.LoadData('cfg/x.bin')
            missing = Pesk.Util.LoadData('cfg/none.bin') == nil
            up = Pesk.Util.LoadData('../secret.txt') == nil
            absolute = Pesk.Util.LoadData(root .. '/app/secret.txt') == nil
            url = Pesk.Util.GetStreamingAssetUrl()
            """);
        Assert.Equal("data"u8.ToArray(), _rig.Lua.GetGlobal<byte[]>("inside"));
        Assert.True(_rig.Lua.GetGlobal<bool>("missing"));
        Assert.True(_rig.Lua.GetGlobal<bool>("up"));
        Assert.True(_rig.Lua.GetGlobal<bool>("absolute"));
        Assert.Equal(_package + "/", _rig.Lua.GetGlobal<string>("url"));
        Assert.True(_rig.Log.Contains(LogType.Error, "LoadData: not a path inside the data folder: ../secret.txt"));
    }

    [Fact]
    public void Folders_are_made_with_parents_and_deleted_only_when_empty()
    {
        _rig.Run("Pesk.Util.CreateDir(root .. '/d/e/f'); Pesk.Util.CreateDir(root .. '/d/e/f'); Pesk.Util.DeleteDir(root .. '/d/e/f'); Pesk.Util.DeleteDir(root .. '/never')");
        Assert.True(Directory.Exists(_folder.Combine("d", "e")));
        Assert.False(Directory.Exists(_folder.Combine("d", "e", "f")));
        Assert.Contains("IOException", _rig.ErrorOf("Pesk.Util.DeleteDir(root .. '/d')"));
        Assert.True(Directory.Exists(_folder.Combine("d", "e")));
    }

    [Fact]
    public void Child_Peer_and_ClearChild_walk_the_hierarchy()
    {
        _rig.Run("""
            local O = Engine.SceneObject
            top = O.New('top')
            local a = O.New('a'); a.transform:SetParent(top.transform)
            local b = O.New('b'); b.transform:SetParent(a.transform)
            local c = O.New('c'); c.transform:SetParent(top.transform)
            deep = Pesk.Util.Child(top, 'a/b') == b
            viaTransform = Pesk.Util.Child(top.transform, 'a/b') == b
            miss = Pesk.Util.Child(top, 'a/x') == nil and Pesk.Util.Child(nil, 'a') == nil
            peer = Pesk.Util.Peer(a, 'c') == c
            rootPeer = Pesk.Util.Peer(top, 'a') == nil
            Pesk.Util.ClearChild(top)
            Pesk.Util.ClearChild(nil)
            """);
        foreach (var name in new[] { "deep", "viaTransform", "miss", "peer", "rootPeer" })
            Assert.True(_rig.Lua.GetGlobal<bool>(name), name);
        _rig.Frame();
        var top = _rig.Runtime.Find("top")!;
        Assert.Equal(0, top.Transform.ChildCount);
    }

    [Fact]
    public void Add_replaces_every_component_of_its_type()
    {
        var go = _rig.Runtime.CreateObject("holder");
        var first = go.AddComponent<GMEasterEgg>();
        go.AddComponent<GMEasterEgg>();
        var added = Util.Add<GMEasterEgg>(go.Transform);
        _rig.Frame();
        Assert.False(first.IsAlive);
        Assert.Same(added, go.GetComponents<GMEasterEgg>().Single());
        Assert.Null(Util.Add<GMEasterEgg>((SceneObject?)null));
        var child = _rig.Runtime.CreateObject("kid", go.Transform);
        var egg = child.AddComponent<GMEasterEgg>();
        Assert.Same(egg, Util.Get<GMEasterEgg>(added!, "kid"));
        Assert.Null(Util.Get<GMEasterEgg>(go, "nobody"));
    }

    [Fact]
    public void RotateTexture_turns_a_quarter_and_keeps_every_pixel()
    {
        // 4 x 2, rows stored from the top; pixel (x, y) counts from the bottom-left.
        var rgba = new byte[4 * 2 * 4];
        for (var i = 0; i < 8; i++)
            rgba[i * 4] = (byte)(i + 1);
        var tex = Texture2D.FromPixels("t", 4, 2, rgba);
        var turned = Util.RotateTexture(tex);
        Assert.Equal((2, 4), (turned.Width, turned.Height));
        byte At(Texture2D t, int x, int y) => t.Pixels![((t.Height - 1 - y) * t.Width + x) * 4];
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 4; x++)
                Assert.Equal(At(tex, x, y), At(turned, y, 4 - 1 - x));
        Assert.Equal(At(tex, 0, 0), At(turned, 0, 3));
    }

    [Theory]
    [InlineData(2340, 1080, 3840, 1080)]
    [InlineData(1920, 1080, 1920, 1080)]
    [InlineData(1080, 2340, 1080, 3840)]
    public void CreatRender_sizes_follow_the_screen(int sw, int sh, int w, int h)
    {
        var runtime = new Runtime(new HeadlessBackend(sw, sh));
        try
        {
            var rt = Util.CreatRender();
            Assert.Equal((w, h, 0), (rt.Width, rt.Height, rt.Depth));
        }
        finally
        {
            runtime.Shutdown();
        }
    }

    [Fact]
    public void Textures_go_to_png_files_and_back()
    {
        var tex = Texture2D.FromPixels("t", 2, 1, [255, 0, 0, 255, 0, 0, 255, 128]);
        var folder = _folder.Combine("shots") + "/";
        Util.Texture2DEncodeToPNG(tex, folder, "a.png");
        Util.Texture2DEncodeToPNG(tex, _folder.Combine("flat"), "b.png");
        Assert.True(File.Exists(Path.Combine(folder, "a.png")));
        Assert.True(File.Exists(_folder.Combine("flatb.png")));
        Assert.True(Util.SaveTexture2D(tex, "pics/c.png"));
        Assert.False(Util.SaveTexture2D(tex, "../escape.png"));
        Assert.False(File.Exists(_folder.Combine("app", "escape.png")));

        var back = Util.GeTexByData(File.ReadAllBytes(Path.Combine(_package, "pics", "c.png")));
        Assert.Equal(tex.Pixels, back.Pixels);
        var broken = Util.GeTexByData([1, 2, 3]);
        Assert.Equal((2, 2), (broken.Width, broken.Height));
        Assert.True(_rig.Log.Contains(LogType.Error, "GeTexByData"));
        // A few bytes announcing 10000 x 10000 pixels are refused before anything is decoded.
        byte[] huge =
        [
            0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0x00, 0x00, 0x0D, 0x49, 0x48, 0x44, 0x52, 0x00,
            0x00, 0x27, 0x10, 0x00, 0x00, 0x27, 0x10, 0x08, 0x06, 0x00, 0x00, 0x00, 0xBA, 0x4E, 0x62, 0x27, 0x00,
            0x00, 0x00, 0x0B, 0x49, 0x44, 0x41, 0x54, 0x78, 0x9C, 0x63, 0x60, 0x00, 0x02, 0x00, 0x00, 0x05, 0x00,
            0x01, 0x7A, 0x5E, 0xAB, 0x3F, 0x00, 0x00, 0x00, 0x00, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82,
        ];
        Assert.Equal((2, 2), (Util.GeTexByData(huge).Width, Util.GeTexByData(huge).Height));
        Assert.True(_rig.Log.Contains(LogType.Error, "10000x10000 is too large"));

        Util.SetTexture2DFormate(back);
        Assert.Equal(FilterMode.Point, back.Filter);
        var sprite = Util.Texture2Sprite(back);
        Assert.Equal((0f, 0f, 2f, 1f, 0.5f, 0.5f), (sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height, sprite.Pivot.X, sprite.Pivot.Y));
    }

    /// <summary>The decoder's fixtures (every colour type, interlaced ones among them) and the sample game's art, each also damaged.</summary>
    public static TheoryData<string, bool> PngFiles()
    {
        var data = new TheoryData<string, bool>();
        var root = PanelPackage.RepoRoot;
        var files = Directory.GetFiles(Path.Combine(root, "tests", "Engine.Tests", "Assets", "Png"), "*.png")
            .Concat(Directory.GetFiles(Path.Combine(root, "content", "arts"), "*.png", SearchOption.AllDirectories));
        foreach (var file in files.Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order(StringComparer.Ordinal))
        {
            data.Add(file, false);
            data.Add(file, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(PngFiles))]
    public void A_png_reads_the_same_through_GeTexByData_and_as_a_texture(string file, bool damaged)
    {
        var png = File.ReadAllBytes(Path.Combine(PanelPackage.RepoRoot, file));
        if (damaged)
            png[^1] ^= 1; // the CRC of IEND
        var byData = Util.GeTexByData(png);
        var texture = Texture2D.FromPng(Path.GetFileName(file), png);
        if (!damaged)
        {
            Assert.Equal((texture.Width, texture.Height), (byData.Width, byData.Height));
            // Turning a texture made from PNG bytes decodes them first.
            Assert.Equal(Util.RotateTexture(byData).Pixels, Util.RotateTexture(texture).Pixels);
            Assert.False(_rig.Log.Contains(LogType.Error, "GeTexByData"));
            return;
        }
        var e = Assert.Throws<InvalidDataException>(() => Util.RotateTexture(texture));
        Assert.Contains("'IEND'", e.Message);
        Assert.Equal((2, 2), (byData.Width, byData.Height));
        Assert.True(_rig.Log.Contains(LogType.Error, "GeTexByData: not a readable image: " + e.Message));
    }

    [Fact]
    public void PrintBytes_logs_upper_case_hex_pairs()
    {
        _rig.Run("Pesk.Util.PrintBytes('\\0\\171\\255', 'head:')");
        Assert.True(_rig.Log.Contains(LogType.Log, "head:00ABFF"));
    }

    [Theory]
    [InlineData("https://game.test/share?uid=12345&ch=PESKA10001", 256, 256)]
    [InlineData("x.y", 75, 60)]
    public void Url2QRCode_makes_a_code_that_reads_back(string url, int width, int height)
    {
        var tex = Util.Url2QRCode(url, width, height)!;
        Assert.Equal((width, height), (tex.Width, tex.Height));
        var source = new ZXing.RGBLuminanceSource(tex.Pixels!, width, height, ZXing.RGBLuminanceSource.BitmapFormat.RGBA32);
        var result = new ZXing.QrCode.QRCodeReader().decode(new ZXing.BinaryBitmap(new ZXing.Common.HybridBinarizer(source)));
        Assert.Equal(url, result?.Text);
    }

    [Fact]
    public void Url2QRCode_gives_none_for_no_address_or_no_size()
    {
        Assert.True(_rig.Eval<bool>("Pesk.Util.Url2QRCode('', 64, 64) == nil and Pesk.Util.Url2QRCode(nil, 64, 64) == nil"));
        Assert.Null(Util.Url2QRCode("x.y", 0, 64));
        Assert.Equal(64, _rig.Eval<int>("Pesk.Util.Url2QRCode('x.y', 64, 32).width"));
    }

    [Fact]
    public void GeTexByData_reads_jpg_too_and_SetRawImageByData_shows_it_whole()
    {
        // A 16 x 8 baseline JPEG (quality 95): left half white, right half black.
        var jpg = Convert.FromBase64String(TinyJpeg);
        var tex = Util.GeTexByData(jpg);
        Assert.Equal((16, 8), (tex.Width, tex.Height));
        Assert.True(tex.Pixels![0] > 230 && tex.Pixels[15 * 4] < 25, string.Join(",", tex.Pixels));
        var raw = _rig.Runtime.CreateObject("raw").AddComponent<RawImage>();
        raw.UvRect = new Rect(0.5f, 0.5f, 0.1f, 0.1f);
        Util.SetRawImageByData(raw, jpg);
        Assert.Equal((16, 8), (raw.Texture!.Width, raw.Texture.Height));
        Assert.Equal(new Rect(0, 0, 1, 1), raw.UvRect);
    }

    private const string TinyJpeg = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/2wBDAQICAgICAgUDAwUKBwYHCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgr/wAARCAAIABADASIAAhEBAxEB/8QAHwAAAQUBAQEBAQEAAAAAAAAAAAECAwQFBgcICQoL/8QAtRAAAgEDAwIEAwUFBAQAAAF9AQIDAAQRBRIhMUEGE1FhByJxFDKBkaEII0KxwRVS0fAkM2JyggkKFhcYGRolJicoKSo0NTY3ODk6Q0RFRkdISUpTVFVWV1hZWmNkZWZnaGlqc3R1dnd4eXqDhIWGh4iJipKTlJWWl5iZmqKjpKWmp6ipqrKztLW2t7i5usLDxMXGx8jJytLT1NXW19jZ2uHi4+Tl5ufo6erx8vP09fb3+Pn6/8QAHwEAAwEBAQEBAQEBAQAAAAAAAAECAwQFBgcICQoL/8QAtREAAgECBAQDBAcFBAQAAQJ3AAECAxEEBSExBhJBUQdhcRMiMoEIFEKRobHBCSMzUvAVYnLRChYkNOEl8RcYGRomJygpKjU2Nzg5OkNERUZHSElKU1RVVldYWVpjZGVmZ2hpanN0dXZ3eHl6goOEhYaHiImKkpOUlZaXmJmaoqOkpaanqKmqsrO0tba3uLm6wsPExcbHyMnK0tPU1dbX2Nna4uPk5ebn6Onq8vP09fb3+Pn6/9oADAMBAAIRAxEAPwD9/K/gDoooA//Z";
}
