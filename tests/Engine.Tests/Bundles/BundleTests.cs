using System.IO.Compression;
using System.Numerics;
using System.Text;
using Pesk.Engine.Assets;
using Pesk.Engine.Bundles;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Templates;
using Pesk.Engine.Tests.Support;
using Pesk.Testing.Logging;

namespace Pesk.Engine.Tests.Bundles;

public sealed class BundleTests : IDisposable
{
    private static readonly byte[] Header = Encoding.ASCII.GetBytes("kavrendo1946");

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("pesk-bundle-");

    public void Dispose() => _dir.Delete(true);

    private static string Unique(string name) => name + "_" + Guid.NewGuid().ToString("N")[..8];

    private string WriteFile(BundleWriter writer, string? fileName = null)
    {
        var path = Path.Combine(_dir.FullName, fileName ?? writer.Name);
        writer.WriteFile(path, Header);
        return path;
    }

    private static BundleWriter Sample(string name)
    {
        var material = new Material("Sprites/Fish") { RenderQueue = 3100 };
        material.SetFloat("_Speed", 1.5f);
        material.SetColor("_Color", new Color(1, 0.5f, 0.25f, 1));
        material.SetVector("_Wave", new Vector4(1, 2, 3, 4));
        material.SetTexture("_MainTex", Texture2D.FromPng("atlas", TestMedia.Png(4, 2)));
        material.EnableKeyword("GLOW_ON");
        var samples = Enumerable.Range(0, 2 * 800).Select(i => MathF.Sin(i * 0.01f) * 0.5f).ToArray();
        return new BundleWriter(name)
            .AddDependency("shared_b")
            .AddDependency("shared_a")
            .AddText("paths.bytes", new byte[] { 0, 1, 2, 250 })
            .AddText("readme", "héllo")
            .AddTexture("atlas", TestMedia.Png(256, 128))
            .AddSprite("fish_01", "atlas", new Rect(10, 20, 30, 40), new Vector2(0.25f, 0.75f), 50f, new Vector4(1, 2, 3, 4))
            .AddAudio(AudioClip.Create("splash", 800, 2, 8000, samples))
            .AddMaterial("fishmat", material)
            .AddFont("face", new byte[] { 0, 1, 0, 0, 9, 9 })
            .AddTemplate("LoadingPanel", "{\"name\":\"LoadingPanel\"}");
    }

    private static void CheckSample(Bundle bundle)
    {
        Assert.Equal(new[] { "shared_a", "shared_b" }, bundle.Dependencies);
        Assert.True(bundle.Contains("atlas"));
        Assert.False(bundle.Contains("Atlas"));
        Assert.Equal(8, bundle.GetAllAssetNames().Length);

        Assert.Equal(new byte[] { 0, 1, 2, 250 }, bundle.LoadAsset<TextAsset>("paths.bytes")!.Bytes);
        Assert.Equal("héllo", bundle.LoadAsset<TextAsset>("readme")!.Text);

        var atlas = bundle.LoadAsset<Texture2D>("atlas")!;
        Assert.Equal((256, 128), (atlas.Width, atlas.Height));
        Assert.Equal(bundle.Name, atlas.BundleName);
        Assert.Same(atlas, bundle.LoadAsset<Texture2D>("atlas"));

        var sprite = bundle.LoadAsset<Sprite>("fish_01")!;
        Assert.Same(atlas, sprite.Texture);
        Assert.Equal(new Rect(10, 20, 30, 40), sprite.Rect);
        Assert.Equal(new Vector2(0.25f, 0.75f), sprite.Pivot);
        Assert.Equal(50f, sprite.PixelsPerUnit);
        Assert.Equal(new Vector4(1, 2, 3, 4), sprite.Border);
        Assert.Same(atlas, bundle.LoadAsset<Texture2D>("fish_01"));

        var clip = bundle.LoadAsset<AudioClip>("splash")!;
        Assert.Equal((2, 8000, 800), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(0.1f, clip.Length, 5);

        var mat = bundle.LoadAsset<Material>("fishmat")!;
        Assert.Equal("Sprites/Fish", mat.ShaderName);
        Assert.Equal(3100, mat.RenderQueue);
        Assert.Equal(1.5f, mat.GetFloat("_Speed"));
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), mat.GetColor("_Color"));
        Assert.Equal(new Vector4(1, 2, 3, 4), mat.GetVector("_Wave"));
        Assert.Same(atlas, mat.MainTexture);
        Assert.True(mat.IsKeywordEnabled("GLOW_ON"));

        Assert.Equal(new byte[] { 0, 1, 0, 0, 9, 9 }, bundle.LoadAsset<Font>("face")!.FaceData);
        Assert.Equal("LoadingPanel", bundle.LoadAsset<ObjectTemplate>("LoadingPanel")!.Name);

        // Wrong type or missing name: none.
        Assert.Null(bundle.LoadAsset<Sprite>("readme"));
        Assert.Null(bundle.LoadAsset<TextAsset>("nothing here"));
        Assert.IsType<TextAsset>(bundle.LoadAsset("readme"));
        Assert.Equal(new[] { atlas }, bundle.LoadAllAssets<Texture2D>());
        Assert.Equal(8, bundle.LoadAllAssets().Length);
    }

    [Fact]
    public void Round_trips_through_a_file_at_its_offset_and_through_memory()
    {
        var name = Unique("arts_fish");
        var path = WriteFile(Sample(name));
        Assert.Equal(Header, File.ReadAllBytes(path)[..12]);

        var fromFile = Bundle.LoadFromFile(path, BundleFormat.HeaderLength)!;
        Assert.Equal(name, fromFile.Name);
        Assert.Equal(path, fromFile.SourcePath);
        CheckSample(fromFile);
        fromFile.Unload(false);

        var fromMemory = Bundle.LoadFromMemory(File.ReadAllBytes(path)[12..])!;
        Assert.Null(fromMemory.SourcePath);
        CheckSample(fromMemory);
        fromMemory.Unload(true);

        var inBuffer = File.ReadAllBytes(path);
        var fromBuffer = Bundle.LoadFromMemory(inBuffer, 12, inBuffer.Length - 12)!;
        CheckSample(fromBuffer);
        fromBuffer.Unload(true);
    }

    [Fact]
    public void A_bundle_of_a_name_already_open_is_refused()
    {
        var name = Unique("prefabs_loading");
        var path = WriteFile(Sample(name));
        var copy = WriteFile(Sample(name), "copy-of-it");
        using var log = new LogCapture();

        var first = Bundle.LoadFromFile(path)!;
        Assert.Same(first, Bundle.GetLoaded(name));
        Assert.Null(Bundle.LoadFromFile(copy));
        Assert.Null(Bundle.LoadFromMemory(File.ReadAllBytes(path)[12..]));
        var refusals = log.ErrorsContaining($"'{name}'");
        Assert.Equal(2, refusals.Count);
        Assert.All(refusals, r => Assert.Contains("already open", r));
        Assert.Contains(copy, refusals[0]);
        Assert.Contains(first, Bundle.GetAllLoaded());

        first.Unload(false);
        Assert.Null(Bundle.GetLoaded(name));
        var again = Bundle.LoadFromFile(copy)!;
        Assert.Equal(name, again.Name);
        again.Unload(false);
    }

    [Fact]
    public void Unload_with_objects_destroys_them_and_without_keeps_them()
    {
        var name = Unique("arts_keep");
        var path = WriteFile(Sample(name));

        var bundle = Bundle.LoadFromFile(path)!;
        var kept = bundle.LoadAsset<Sprite>("fish_01")!;
        bundle.Unload(false);
        Assert.False(bundle.IsAlive);
        Assert.True(kept.IsAlive);
        Assert.True(kept.Texture.IsAlive);
        using (var log = new LogCapture())
        {
            Assert.Null(bundle.LoadAsset<TextAsset>("readme"));
            Assert.Single(log.ErrorsContaining($"Bundle '{name}' was unloaded"));
        }
        bundle.Unload(true);
        Assert.True(kept.IsAlive);

        var second = Bundle.LoadFromFile(path)!;
        var sprite = second.LoadAsset<Sprite>("fish_01")!;
        var clip = second.LoadAsset<AudioClip>("splash")!;
        Assert.NotSame(kept, sprite);
        second.Unload(true);
        Assert.False(sprite.IsAlive);
        Assert.False(sprite.Texture.IsAlive);
        Assert.False(clip.IsAlive);
        Assert.True(kept.IsAlive);
    }

    [Fact]
    public void Equal_content_gives_equal_bytes()
    {
        var a = new BundleWriter("same").AddText("b", "2").AddText("a", "1").AddTexture("t", TestMedia.Png(2, 2)).AddDependency("x").AddDependency("w");
        var b = new BundleWriter("same").AddDependency("w").AddTexture("t", TestMedia.Png(2, 2)).AddText("a", "1").AddDependency("x").AddText("b", "2");
        var first = a.ToBytes(Header);
        Thread.Sleep(1100);
        Assert.Equal(first, b.ToBytes(Header));
        Assert.NotEqual(first, b.AddText("c", "3").ToBytes(Header));
        Assert.Throws<ArgumentException>(() => a.ToBytes(new byte[11]));
        Assert.Throws<ArgumentException>(() => a.AddText("a", "again"));
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles() => new()
    {
        { "shorter than the header", _ => new byte[5], "shorter than its 12-byte header" },
        { "a header only", f => f[..12], "not a valid bundle" },
        { "truncated archive", f => f[..(f.Length / 2)], "not a valid bundle" },
        { "garbage", _ => Enumerable.Range(0, 4000).Select(i => (byte)(i * 7)).ToArray(), "not a valid bundle" },
        { "archive without index", _ => ZipWith("text/a", "x"u8.ToArray()), "has no index" },
        { "index that is not JSON", _ => ZipWith(BundleFormat.IndexEntry, "{nope"u8.ToArray()), "not valid JSON" },
        { "index without name", _ => ZipWith(BundleFormat.IndexEntry, "{\"format\":1,\"assets\":[]}"u8.ToArray()), "not a valid bundle" },
    };

    private static byte[] ZipWith(string entry, byte[] content)
    {
        var m = new MemoryStream();
        using (var zip = new ZipArchive(m, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var s = zip.CreateEntry(entry).Open();
            s.Write(content);
        }
        return Header.Concat(m.ToArray()).ToArray();
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_give_a_clear_error_naming_the_file(string name, Func<byte[], byte[]> damage, string expected)
    {
        var good = Sample(Unique("bad")).ToBytes(Header);
        var path = Path.Combine(_dir.FullName, "damaged-" + name.Replace(' ', '-'));
        File.WriteAllBytes(path, damage(good));

        Assert.False(Bundle.TryLoadFromFile(path, 12, out var bundle, out var error));
        Assert.Null(bundle);
        Assert.Contains(path, error);
        Assert.Contains(expected, error);

        using var log = new LogCapture();
        Assert.Null(Bundle.LoadFromFile(path));
        Assert.Single(log.ErrorsContaining(path));
        if (File.ReadAllBytes(path).Length >= 12)
            Assert.Null(Bundle.LoadFromMemory(File.ReadAllBytes(path)[12..]));

        Assert.Null(Bundle.LoadFromFile(Path.Combine(_dir.FullName, "no-such-file")));
    }

    [Fact]
    public void Unknown_kinds_and_corrupt_entries_give_none_and_name_bundle_and_asset()
    {
        var name = Unique("arts_broken");
        var writer = new BundleWriter(name)
            .Add("mystery", "hologram", new byte[] { 1 })
            .Add("notpng", AssetKind.Texture, "hello"u8.ToArray())
            .Add("badsprite", AssetKind.Sprite, "{\"texture\":\"missing\"}"u8.ToArray())
            .Add("badmat", AssetKind.Material, "[1]"u8.ToArray())
            .Add("badwav", AssetKind.Audio, "RIFF...."u8.ToArray())
            .AddText("fine", "ok");
        var bytes = writer.ToBytes(Header);
        var path = Path.Combine(_dir.FullName, name);
        File.WriteAllBytes(path, bytes);
        var bundle = Bundle.LoadFromFile(path)!;
        using var log = new LogCapture();

        Assert.Null(bundle.LoadAsset<Asset>("mystery"));
        Assert.Null(bundle.LoadAsset<Texture2D>("notpng"));
        Assert.Null(bundle.LoadAsset<Sprite>("badsprite"));
        Assert.Null(bundle.LoadAsset<Material>("badmat"));
        Assert.Null(bundle.LoadAsset<AudioClip>("badwav"));
        Assert.Equal("ok", bundle.LoadAsset<TextAsset>("fine")!.Text);
        foreach (var asset in new[] { "mystery", "notpng", "badsprite", "badmat", "badwav" })
            Assert.Single(log.ErrorsContaining($"Bundle '{name}': asset '{asset}'"));
        Assert.Contains("unknown kind 'hologram'", log.ErrorsContaining("'mystery'")[0]);
        Assert.Single(bundle.LoadAllAssets<TextAsset>());
        bundle.Unload(true);
    }

    [Fact]
    public void A_damaged_entry_inside_a_good_archive_is_an_error_not_a_crash()
    {
        var name = Unique("arts_damaged");
        var text = string.Concat(Enumerable.Repeat("the quick brown fox ", 400));
        var bytes = new BundleWriter(name).AddText("long", text).AddText("short", "s").ToBytes(Header);
        var marker = Encoding.ASCII.GetBytes("text/long");
        // The first occurrence is the entry's local header; its compressed data follows the name.
        var first = bytes.AsSpan().IndexOf(marker);
        for (var i = first + marker.Length + 4; i < first + marker.Length + 60; i++)
            bytes[i] ^= 0x5A;
        var path = Path.Combine(_dir.FullName, name);
        File.WriteAllBytes(path, bytes);

        var bundle = Bundle.LoadFromFile(path)!;
        using var log = new LogCapture();
        Assert.Null(bundle.LoadAsset<TextAsset>("long"));
        Assert.Single(log.ErrorsContaining($"Bundle '{name}': asset 'long'"));
        Assert.Equal("s", bundle.LoadAsset<TextAsset>("short")!.Text);
        bundle.Unload(false);
    }

    [Fact]
    public void Readers_are_pluggable_by_kind()
    {
        var kind = Unique("reversed");
        AssetReaders.Register(kind, (name, bytes, bundle) => new TextAsset(name, bytes.Reverse().ToArray()));
        Assert.Equal(typeof(TextAsset), AssetReaders.AssetTypeOf(kind));
        var name = Unique("custom");
        var bundle = Bundle.LoadFromMemory(new BundleWriter(name).Add("thing", kind, "abc"u8.ToArray()).ToBundleData())!;
        Assert.Equal("cba", bundle.LoadAsset<TextAsset>("thing")!.Text);
        bundle.Unload(true);
    }

    [Fact]
    public void Manifest_gives_direct_and_all_dependencies_and_survives_cycles()
    {
        var graph = new Dictionary<string, IReadOnlyList<string>>
        {
            ["prefabs_hall"] = new[] { "arts_ui", "arts_fish" },
            ["arts_ui"] = new[] { "arts_font" },
            ["arts_fish"] = new[] { "arts_shader", "arts_ui" },
            ["arts_shader"] = Array.Empty<string>(),
            ["arts_font"] = Array.Empty<string>(),
            ["loop_a"] = new[] { "loop_b" },
            ["loop_b"] = new[] { "loop_c" },
            ["loop_c"] = new[] { "loop_a", "arts_font" },
        };
        var manifestBundle = Unique(BundleFormat.ManifestBundleName);
        var path = WriteFile(BundleWriter.ForManifest(new BundleManifest(graph), manifestBundle));
        var bundle = Bundle.LoadFromFile(path)!;
        var manifest = bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;

        Assert.Equal(graph.Keys.Order(StringComparer.Ordinal), manifest.GetAllBundles());
        Assert.Equal(new[] { "arts_ui", "arts_fish" }, manifest.GetDirectDependencies("prefabs_hall"));
        Assert.Equal(new[] { "arts_font", "arts_ui", "arts_shader", "arts_fish" }, manifest.GetAllDependencies("prefabs_hall"));
        Assert.Empty(manifest.GetAllDependencies("arts_font"));
        Assert.Empty(manifest.GetAllDependencies("not a bundle"));
        Assert.Equal(new[] { "arts_font", "loop_c", "loop_b" }, manifest.GetAllDependencies("loop_a"));
        Assert.Equal(new[] { "loop_a", "loop_b" }.Order(), manifest.GetAllDependencies("loop_c").Where(b => b.StartsWith("loop")).Order());
        bundle.Unload(true);
        Assert.False(manifest.IsAlive);
    }

    [Fact]
    public void Assets_find_textures_in_loaded_dependencies()
    {
        var shared = Unique("arts_shared");
        var user = Unique("arts_user");
        var sharedBundle = Bundle.LoadFromMemory(new BundleWriter(shared).AddTexture("atlas", TestMedia.Png(8, 8)).ToBundleData())!;
        var material = new Material("Unlit");
        material.SetTexture("_MainTex", Texture2D.FromPng("atlas", TestMedia.Png(1, 1)));
        var userBundle = Bundle.LoadFromMemory(new BundleWriter(user).AddDependency(shared)
            .AddSprite("icon", "atlas", new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f))
            .AddMaterial("mat", material).ToBundleData())!;

        var atlas = sharedBundle.LoadAsset<Texture2D>("atlas");
        Assert.Same(atlas, userBundle.LoadAsset<Sprite>("icon")!.Texture);
        Assert.Same(atlas, userBundle.LoadAsset<Material>("mat")!.MainTexture);
        userBundle.Unload(true);
        sharedBundle.Unload(true);
    }

    [Fact]
    public void A_texture_and_its_whole_Sprite_may_share_one_name()
    {
        var name = Unique("arts_ui");
        var bundle = Bundle.LoadFromMemory(new BundleWriter(name)
            .AddTexture("panel", TestMedia.Png(20, 10))
            .AddSprite("panel", "panel", new Rect(0, 0, 20, 10), new Vector2(0.5f, 0.5f), 100f, new Vector4(4, 4, 4, 4))
            .AddSprite("self", "self", new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f)).ToBundleData())!;
        using var log = new LogCapture();

        var texture = bundle.LoadAsset<Texture2D>("panel");
        var sprite = bundle.LoadAsset<Sprite>("panel");
        Assert.NotNull(texture);
        Assert.Equal(20, texture.Width);
        Assert.Same(texture, sprite!.Texture);
        Assert.Equal(new Vector4(4, 4, 4, 4), sprite.Border);

        // A sprite whose texture is only itself is an error, not an endless loop.
        Assert.Null(bundle.LoadAsset<Sprite>("self"));
        Assert.Single(log.ErrorsContaining("'self' (sprite) refers to itself"));
        bundle.Unload(true);
    }
}
