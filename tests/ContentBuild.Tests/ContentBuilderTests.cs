using System.Numerics;
using System.Text;
using Pesk.Content.Build;
using Pesk.Content.Publish;
using Pesk.Engine.Animation;
using Pesk.Engine.Assets;
using Pesk.Engine.Bundles;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Templates;
using Pesk.Host.App;
using Pesk.Host.Fish;
using Pesk.Host.Scripting;
using Pesk.Host.Update;
using Pesk.Testing;

namespace Pesk.ContentBuild.Tests;

public sealed class ContentBuilderTests : IDisposable
{
    private readonly TempFolder _folder = new("pesk-build-");

    private const string LoadingPanel = """
        { "name": "LoadingPanel", "transform": { "type": "RectTransform" },
          "components": [ { "type": "Image", "fields": { "sprite": { "asset": "panel" } } } ],
          "children": [
            { "name": "Fish", "components": [ { "type": "Image", "fields": { "sprite": { "asset": "clown_0" } } } ] },
            { "name": "Sound", "components": [ { "type": "AudioSource", "fields": { "clip": { "asset": "click" } } },
                                               { "type": "SerializeListComp", "fields": { "objList": [ { "asset": "clown_0" } ] } } ] } ] }
        """;

    public ContentBuilderTests()
    {
        Content = _folder.Combine("content");
        Package = _folder.Combine("build", "package");
        WriteBytes("arts/fish/clown.png", Png(32, 16));
        Write("arts/fish/clown.sprite.json", """{ "frames": 4, "frameSize": [8, 8], "columns": 2, "pivot": [0.5, 0.25], "border": [1, 2, 3, 4] }""");
        WriteBytes("arts/ui/panel.png", Png(20, 10));
        WriteBytes("arts/sound/click.wav", AudioClip.Create("click", 100, 1, 22050).ToWav());
        Write("arts/README.md", "documentation, not an asset");
        Write("paths/one.json", """{ "paths": [ { "id": 7, "pathTime": 2, "points": [[0, 0], [10, 0]] } ] }""");
        Write("Prefabs/Loading/LoadingPanel.json", LoadingPanel);
        Write("Prefabs/Update/AbnormalPanel.json", """{ "name": "AbnormalPanel", "components": [ { "type": "Image", "fields": { "sprite": { "asset": "panel" } } } ] }""");
        Write("lua/Main.lua", "function Main() end");
        Write("lua/common/Util.lua", "Util = {}");
        Write("lua/logic/ui/Panel.lua", "Panel = {}");
        Write("lua/logic/ui/Util.lua", "-- the same file name in another folder");
        Write("config.txt", Config());
    }

    private string Content { get; }

    private string Package { get; }

    private string LooseLua => _folder.Combine("build", "Pesk", "Lua");

    private static string Config(string? without = null)
    {
        string[] keys =
        [
            "Channel", "ChannelCode", "LuaBundleMode", "UpdateMode", "UpdateCheck", "UpdateUrl", "CheckStopServerUrl", "GM", "Visitor",
            "Environment", "VersionFlag", "ExcuteEnvironment", "isReleaseEnvironment", "GameIp", "GamePort", "WebIp", "WebPort",
        ];
        return "{ " + string.Join(", ", keys.Where(k => k != without).Select(k => $"\"{k}\": \"x\"")) + " }";
    }

    private static byte[] Png(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i++)
            rgba[i] = (byte)(i * 7);
        return ImageCodec.EncodePng(width, height, rgba);
    }

    private void Write(string relative, string text) => WriteBytes(relative, Encoding.UTF8.GetBytes(text));

    private void WriteBytes(string relative, byte[] bytes)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private BuildResult Build(string? package = null) => ContentBuilder.Build(new BuildOptions(Content, package ?? Package));

    private static Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes);

    private Bundle Open(string name)
    {
        var path = Path.Combine(Package, name);
        Assert.Equal("kavrendo1946", Encoding.ASCII.GetString(File.ReadAllBytes(path), 0, 12));
        var bundle = Bundle.LoadFromFile(path, GameManagerHeader);
        Assert.NotNull(bundle);
        return bundle;
    }

    private static long GameManagerHeader => Encoding.ASCII.GetByteCount(AppConst.BundleKey);

    [Theory]
    [InlineData("arts/fish", "arts_fish")]
    [InlineData("arts/pathbin", "arts_pathbin")]
    [InlineData("Arts/UI", "arts_ui")]
    public void Resource_folders_name_their_bundles_like_the_resource_manager(string path, string bundle) =>
        Assert.Equal(bundle, BundleNames.ForPath(path));

    [Theory]
    [InlineData("Prefabs/Loading", "LoadingPanel", "prefabs_loading_loadingpanel")]
    [InlineData("Prefabs/Update", "AbnormalPanel", "prefabs_update_abnormalpanel")]
    [InlineData("Prefabs/Hall/Sub", "HallPanel", "prefabs_hall_sub_hallpanel")]
    [InlineData("Prefabs", "Top", "prefabs_top")]
    public void Templates_get_a_bundle_each_by_the_prefab_rule(string folder, string name, string bundle) =>
        Assert.Equal(bundle, BundleNames.ForTemplate(folder, name));

    [Theory]
    [InlineData("", "lua")]
    [InlineData("common", "lua_common")]
    [InlineData("Logic/UI", "lua_logic_ui")]
    public void Script_folders_name_their_bundles_like_the_script_loader(string folder, string bundle) =>
        Assert.Equal(bundle, BundleNames.ForScriptFolder(folder));

    [Fact]
    public void The_package_opens_with_the_engine_bundle_api()
    {
        var result = Build();

        string[] bundles =
        [
            "arts_fish", "arts_pathbin", "arts_sound", "arts_ui", "lua", "lua_common", "lua_logic_ui",
            "prefabs_loading_loadingpanel", "prefabs_update_abnormalpanel",
        ];
        Assert.False(result.UpToDate);
        Assert.Equal(bundles, result.Bundles);
        Assert.Equal(
            bundles.Concat(["StreamingAssets", "config.txt", "hotver.txt", "hotver_num.txt", "init.txt"]).Order(StringComparer.Ordinal),
            Directory.GetFiles(Package).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(Config(), File.ReadAllText(Path.Combine(Package, "config.txt")));
        Assert.Equal(string.Concat(bundles.Append("StreamingAssets").Order(StringComparer.Ordinal).Select(b => b + "\r\n")),
            File.ReadAllText(Path.Combine(Package, "init.txt")));

        var opened = new List<Bundle>();
        try
        {
            var manifestBundle = Open("StreamingAssets");
            opened.Add(manifestBundle);
            var manifest = manifestBundle.LoadAsset<BundleManifest>(BundleManifest.AssetName);
            Assert.NotNull(manifest);
            Assert.Equal(bundles, manifest.GetAllBundles());
            Assert.Equal(["arts_fish", "arts_sound", "arts_ui"], manifest.GetAllDependencies("prefabs_loading_loadingpanel"));
            Assert.Equal(["arts_ui"], manifest.GetAllDependencies("prefabs_update_abnormalpanel"));
            Assert.Empty(manifest.GetAllDependencies("arts_fish"));
            Assert.Empty(manifest.GetAllDependencies("lua"));

            foreach (var dep in manifest.GetAllDependencies("prefabs_loading_loadingpanel"))
                opened.Add(Open(dep));
            var prefab = Open("prefabs_loading_loadingpanel");
            opened.Add(prefab);
            Assert.Equal(["arts_fish", "arts_sound", "arts_ui"], prefab.Dependencies);
            var template = prefab.LoadAsset<ObjectTemplate>("LoadingPanel");
            Assert.NotNull(template);
            Assert.Equal("LoadingPanel", template.Name);

            var ui = Bundle.GetLoaded("arts_ui")!;
            var panel = ui.LoadAsset<Sprite>("panel");
            Assert.NotNull(panel);
            Assert.Equal(new Rect(0, 0, 20, 10), panel.Rect);
            Assert.Equal(new Vector2(0.5f, 0.5f), panel.Pivot);
            Assert.Equal(20, ui.LoadAsset<Texture2D>("panel")!.Width);
            Assert.NotNull(Bundle.GetLoaded("arts_sound")!.LoadAsset<AudioClip>("click"));
            Assert.DoesNotContain("README.md", ui.AssetNames);

            var paths = Open("arts_pathbin");
            opened.Add(paths);
            var pathFile = paths.LoadAsset<TextAsset>("paths.bytes");
            Assert.NotNull(pathFile);
            Assert.Equal("_pat", Encoding.ASCII.GetString(pathFile.Bytes, 0, 4));

            var lua = Open("lua");
            opened.Add(lua);
            Assert.Equal(["Main.lua", "luabundle.txt"], lua.AssetNames.Order(StringComparer.Ordinal));
            Assert.Equal("lua_common\nlua_logic_ui\n", lua.LoadAsset<TextAsset>("luabundle.txt")!.Text);
            var common = Open("lua_common");
            opened.Add(common);
            Assert.Equal("Util = {}", common.LoadAsset<TextAsset>("Util.lua")!.Text);
            var logicUi = Open("lua_logic_ui");
            opened.Add(logicUi);
            Assert.Equal(["Panel.lua", "Util.lua"], logicUi.AssetNames.Order(StringComparer.Ordinal));
        }
        finally
        {
            foreach (var b in opened)
                b.Unload(true);
        }

        Assert.Equal(["Main.lua", "common/Util.lua", "logic/ui/Panel.lua", "logic/ui/Util.lua"],
            Snapshot(LooseLua).Keys.Order(StringComparer.Ordinal));
        Assert.Equal("Panel = {}", File.ReadAllText(Path.Combine(LooseLua, "logic", "ui", "Panel.lua")));
    }

    [Fact]
    public void A_sheet_is_cut_into_frame_sprites_over_one_texture()
    {
        Build();
        var fish = Open("arts_fish");
        try
        {
            Assert.Equal(["clown", "clown_0", "clown_1", "clown_2", "clown_3"], fish.AssetNames.Order(StringComparer.Ordinal));
            var texture = fish.LoadAsset<Texture2D>("clown");
            Assert.NotNull(texture);
            Assert.Null(fish.LoadAsset<Sprite>("clown"));
            Rect[] rects = [new(0, 0, 8, 8), new(8, 0, 8, 8), new(0, 8, 8, 8), new(8, 8, 8, 8)];
            for (var i = 0; i < rects.Length; i++)
            {
                var sprite = fish.LoadAsset<Sprite>("clown_" + i);
                Assert.NotNull(sprite);
                Assert.Same(texture, sprite.Texture);
                Assert.Equal(rects[i], sprite.Rect);
                Assert.Equal(new Vector2(0.5f, 0.25f), sprite.Pivot);
                Assert.Equal(new Vector4(1, 2, 3, 4), sprite.Border);
                Assert.Equal(100f, sprite.PixelsPerUnit);
            }
        }
        finally
        {
            fish.Unload(true);
        }
    }

    [Fact]
    public void Animation_json_files_become_clips_controllers_and_baked_clip_records()
    {
        Write("arts/fish/clown_swim.animclip.json", """{ "frameRate": 4, "wrapMode": 2, "sprites": ["clown_0", "clown_1", "clown_2", "clown_3"] }""");
        Write("arts/fish/clown.animator.json", """{ "layers": [ { "name": "Base Layer", "states": [ { "name": "Swim", "clip": "clown_swim" } ] } ] }""");
        Write("arts/fish/shark_idle.animmap.json", """{ "animName": "Idle", "animLen": 1.5, "startUv": 0.25, "lenUv": 0.5, "wrapMode": 2 }""");
        Write("arts/fish/shark.gpuanim.json", """{ "transitions": [ { "animName": "Die", "toName": "Idle" } ] }""");
        Build();
        var fish = Open("arts_fish");
        try
        {
            var controller = fish.LoadAsset<AnimatorController>("clown");
            Assert.NotNull(controller);
            var swim = Assert.Single(controller.BaseLayer.States);
            Assert.Equal("clown_swim", swim.Clip!.Name);
            Assert.Equal(1f, swim.Clip.Length);
            Assert.Same(fish.LoadAsset<Sprite>("clown_2"), swim.Clip.Frames[2].Sprite);

            var idle = fish.LoadAsset<AnimationMapData>("shark_idle");
            Assert.NotNull(idle);
            Assert.Equal(("Idle", 1.5f, 0.25f, 0.5f, 2), (idle.animName, idle.animLen, idle.startUv, idle.lenUv, idle.wrapMode));
            Assert.Equal("Idle", fish.LoadAsset<GpuMapAnimatorController>("shark")!.Find("Die")!.toName);
        }
        finally
        {
            fish.Unload(true);
        }
    }

    private const string Skeleton = """
        { "format": "pesk-skeleton", "version": 1, "bones": [ { "name": "root" } ],
          "slots": [ { "name": "fin", "bone": "root", "attachment": "fin" } ],
          "skins": { "default": { "fin": { "fin": { "region": "boss_fin" } } } } }
        """;

    [Fact]
    public void An_atlas_gives_a_sprite_per_region_and_a_skeleton_file_draws_from_them()
    {
        WriteBytes("arts/boss/boss_atlas.png", Png(32, 16));
        Write("arts/boss/boss_atlas.sprite.json", """{ "regions": { "boss_fin": [16, 0, 16, 8], "boss_eye": [0, 8, 4, 4] } }""");
        Write("arts/boss/boss.skeleton.json", Skeleton);
        Build();
        var boss = Open("arts_boss");
        try
        {
            Assert.Equal(["boss", "boss_atlas", "boss_eye", "boss_fin"], boss.AssetNames.Order(StringComparer.Ordinal));
            var data = boss.LoadAsset<Pesk.Engine.Skeletal.SkeletonData>("boss");
            Assert.NotNull(data);
            var fin = (Pesk.Engine.Skeletal.RegionAttachment)data.DefaultSkin!.GetAttachment(0, "fin")!;
            Assert.Equal(new Rect(16, 0, 16, 8), fin.Region!.Rect);
            Assert.Equal((16, 8), (fin.Width, fin.Height));
        }
        finally
        {
            boss.Unload(true);
        }
    }

    [Fact]
    public void A_proto_file_becomes_its_descriptor_set_with_its_imports()
    {
        Write("proto/common.proto", "syntax = \"proto3\"; package game; message Point { float x = 1; float y = 2; }");
        Write("proto/game.proto", "syntax = \"proto3\"; package game; import \"common.proto\"; message Shot { int32 id = 1; Point at = 2; }");
        Build();
        var proto = Open("proto");
        try
        {
            var set = Google.Protobuf.Reflection.FileDescriptorSet.Parser.ParseFrom(proto.LoadAsset<TextAsset>("game.pb")!.Bytes);
            Assert.Equal(["common.proto", "game.proto"], set.File.Select(f => f.Name));
            Assert.Equal(".game.Point", set.File[1].MessageType[0].Field[1].TypeName);
        }
        finally
        {
            proto.Unload(true);
        }
    }

    [Fact]
    public void A_missing_asset_reference_fails_naming_the_template_and_the_json_path_and_keeps_the_old_package()
    {
        Build();
        var before = Snapshot(Package);
        Write("Prefabs/Loading/LoadingPanel.json", LoadingPanel.Replace("clown_0", "clown_9"));

        var ex = Assert.Throws<BuildException>(() => Build());

        Assert.Contains("Prefabs/Loading/LoadingPanel.json: $.children[0].components[0].fields.sprite: no asset named \"clown_9\"", ex.Message);
        Assert.Equal(before, Snapshot(Package));
        Assert.Equal(["Pesk", "package", "package.stamp"], Directory.GetFileSystemEntries(_folder.Combine("build")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    public static TheoryData<string, string, string> BadContent => new()
    {
        { "arts/game/clown.png", "png", "the asset name \"clown\" is used by" },
        { "arts/ui/clown_2.png", "png", "the asset name \"clown_2\" is used by" },
        { "arts/fish/clown_1.png", "png", "both give the bundle \"arts_fish\" a sprite named \"clown_1\"" },
        { "arts/ui/knob.sprite.json", "{}", "no image knob.png beside it" },
        { "arts/fish/clown.sprite.json", """{ "frames": 5, "frameSize": [8, 8], "columns": 2 }""", "need 16x24 pixels; the texture is 32x16" },
        { "arts/fish/clown.sprite.json", """{ "frame": 4 }""", "$.frame: unknown key" },
        { "arts/fish/clown.sprite.json", """{ "regions": { "fin": [30, 0, 8, 8] } }""", "clown.sprite.json: $.regions.fin: 8x8 at (30, 0) does not fit the 32x16 texture" },
        { "arts/fish/clown.sprite.json", """{ "columns": 2, "regions": { "fin": [0, 0, 8, 8] } }""", "$.regions: an atlas of regions has no frames" },
        { "arts/fish/boss.skeleton.json", Skeleton, "arts/fish/boss.skeleton.json: $.skins.default.fin.fin.region: no region (sprite) named \"boss_fin\"" },
        { "arts/fish/boss.skeleton.json", Skeleton.Replace("\"bone\": \"root\"", "\"bone\": \"backbone\""), "boss.skeleton.json: $.slots[0].bone: no bone named \"backbone\"" },
        { "arts/ui/bad.png", "not an image", "bad.png: not a PNG image" },
        { "arts/fish/swim.animclip.json", "{ frames", "swim.animclip.json: not valid JSON" },
        { "Prefabs/Loading/Broken.json", """{ "components": [] }""", "Broken.json: $: missing \"name\"" },
        { "Prefabs/Loading/Readme.txt", "x", "only object templates (.json)" },
        { "Prefabs/Loading/Bad.json", """{ "name": "B", "components": [ { "type": "Image", "fields": { "sprite": { "asset": 3 } } } ] }""", "$.components[0].fields.sprite.asset: an asset is given as" },
        { "arts/Fish/x.txt", "x", "both make the bundle \"arts_fish\"" },
        { "arts/my fish/x.txt", "x", "\"my fish\" becomes part of a bundle name" },
        { "config.txt", Config(without: "GameIp"), "config.txt: missing required key(s) GameIp" },
        { "config.txt", """{ "UpdateMode": true }""", "$.UpdateMode: every value is a JSON string" },
        { "paths/two.json", """{ "paths": [ { "id": 7, "pathTime": 2, "points": [[0, 0], [1, 1]] } ] }""", "id already used" },
        { "lua/game/Clicker.lua", "local n = 0\nfunction Clicker.Click()\n  n = n + 1\n  print(n\nend", "content/lua/game/Clicker.lua:5: ')' expected (to close '(' at line 4) near 'end'" },
        { "lua/Broken.lua", "x = = 1", "content/lua/Broken.lua:1: unexpected symbol near '='" },
        { "Prefabs/Loading/Bad.json", """{ "name": "B", "components": [ { "type": "Imag" } ] }""", "Bad.json: $.components[0].type: unknown component type \"Imag\"" },
        { "Prefabs/Loading/Bad.json", """{ "name": "B", "components": [ { "type": "Image", "fields": { "sprit": { "asset": "panel" } } } ] }""", "Bad.json: $.components[0].fields.sprit: Image has no settable member \"sprit\"" },
        { "Prefabs/Loading/Bad.json", """{ "name": "B", "components": [ { "type": "Image", "fields": { "sprite": { "asset": "click" } } } ] }""", "Bad.json: $.components[0].fields.sprite: no Sprite asset named \"click\"" },
        { "Prefabs/Loading/Bad.json", """{ "name": "B", "components": [ { "type": "Text", "fields": { "fontSize": "big" } } ] }""", "Bad.json: $.components[0].fields.fontSize: cannot read the string \"big\" as Int32" },
        { "Prefabs/Loading/Bad.json", """{ "name": "B", "components": [ { "type": "Button", "fields": { "targetGraphic": { "ref": "Missing" } } } ] }""", "Bad.json: $.components[0].fields.targetGraphic: no object at \"Missing\" in the template" },
        { "Prefabs/Loading/Bad.json", """{ "name": "B", "children": [ { "name": "C", "components": [ { "type": "LuaBehaviour", "fields": { "luaScriptName": 3 } } ] } ] }""", "Bad.json: $.children[0].components[0].fields.luaScriptName: cannot read the number 3 as String" },
        { "proto/game.proto", "syntax = \"proto3\"; message Shot { int32 id = 1; missing x = 2; }", "proto/game.proto: protoc failed: game.proto:1:49: \"missing\" is not defined." },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Bad_content_fails_with_the_file_named_and_writes_nothing(string relative, string text, string reason)
    {
        if (text == "png")
            WriteBytes(relative, Png(4, 4));
        else
            Write(relative, text);

        var ex = Assert.Throws<BuildException>(() => Build());

        Assert.Contains(reason, ex.Message);
        Assert.False(Directory.Exists(_folder.Combine("build")) && Directory.EnumerateFileSystemEntries(_folder.Combine("build")).Any());
    }

    [Fact]
    public void Every_broken_script_and_template_is_reported_in_one_build()
    {
        Write("lua/A.lua", "if then");
        Write("lua/game/B.lua", "local t = {\n");
        Write("Prefabs/Loading/C.json", """{ "name": "C", "components": [ { "type": "NoSuchThing" } ] }""");

        var lines = Assert.Throws<BuildException>(() => Build()).Message.Split('\n');

        Assert.Equal(3, lines.Length);
        Assert.EndsWith("content/lua/A.lua:1: unexpected symbol near 'then'", lines[0]);
        Assert.EndsWith("content/lua/game/B.lua:2: unexpected symbol near '<eof>'", lines[1]);
        Assert.EndsWith("content/Prefabs/Loading/C.json: $.components[0].type: unknown component type \"NoSuchThing\"", lines[2]);
    }

    [Fact]
    public void The_script_tests_folder_is_neither_packed_nor_an_input()
    {
        Write("tests/hall_test.lua", "function test_one() end");
        Write("tests/data/fixture.txt", "x");
        Build();
        Assert.DoesNotContain(Directory.GetFiles(Package), f => Path.GetFileName(f).Contains("test"));
        Assert.False(Directory.Exists(Path.Combine(LooseLua, "tests")));

        Write("tests/hall_test.lua", "function test_two() end");
        Write("tests/broken_test.lua", "this is not Lua");
        Assert.True(Build().UpToDate);
    }

    [Fact]
    public void A_build_checks_its_templates_while_the_process_has_the_same_bundles_open()
    {
        var game = new Engine.Core.Runtime();
        Build();
        using var held = new HeldBundles(Open("prefabs_loading_loadingpanel"), Open("arts_ui"));
        Write("Prefabs/Loading/LoadingPanel.json", LoadingPanel.Replace("\"panel\"", "\"clown_1\""));

        Assert.False(Build().UpToDate);

        Assert.Same(game, Engine.Core.Runtime.Current);
        Assert.Same(held.Bundles[0], Bundle.GetLoaded("prefabs_loading_loadingpanel"));
        Assert.True(held.Bundles.All(b => b.IsAlive));
    }

    private sealed class HeldBundles(params Bundle[] bundles) : IDisposable
    {
        public Bundle[] Bundles { get; } = bundles;

        public void Dispose()
        {
            foreach (var b in Bundles)
                b.Unload(true);
        }
    }

    [Fact]
    public void Publishing_refuses_a_package_whose_script_bundle_does_not_compile()
    {
        Build();
        new BundleWriter("lua_common").AddText("Util.lua", "Util = {\n  a = 1\n  b = 2 }").WriteFile(Path.Combine(Package, "lua_common"), Encoding.ASCII.GetBytes(AppConst.BundleKey));
        var release = Path.Combine(_folder.Root, "release");

        var ex = Assert.Throws<PublishException>(() => Publisher.Publish(new PublishOptions(Package, release)));

        Assert.Equal("lua_common/Util.lua:3: '}' expected (to close '{' at line 1) near 'b'", ex.Message);
        Assert.False(File.Exists(Path.Combine(release, "hotver.txt")));
    }

    [Fact]
    public void The_build_tool_exits_non_zero_printing_the_file_and_line_of_a_broken_script_in_a_copy_of_the_sample()
    {
        var sample = Path.Combine(FindRoot(), "content");
        var copy = Path.Combine(_folder.Root, "sample");
        foreach (var file in Directory.GetFiles(sample, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(sample, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var hall = Path.Combine(copy, "lua", "game", "Hall.lua");
        var lines = File.ReadAllLines(hall).ToList();
        lines.Insert(3, "local broken = (1 +");
        File.WriteAllLines(hall, lines);

        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = _folder.Root };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Pesk.ContentBuild.dll"), "build", "--content", "sample", "--out", "out/package" })
            psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));

        Assert.Equal(1, p.ExitCode);
        Assert.StartsWith("build: sample/lua/game/Hall.lua:7: unexpected symbol near 'local'", stderr.Result);
        Assert.False(Directory.Exists(Path.Combine(_folder.Root, "out", "package")));
    }

    [Fact]
    public void The_template_reference_in_the_script_authors_page_lists_every_component_as_it_is()
    {
        var page = File.ReadAllText(Path.Combine(FindRoot(), "docs", "scripting.md"));
        var table = ComponentReference.Markdown();
        Assert.Contains("| `Image` | ", table);
        Assert.Contains("`sprite` Sprite { \"asset\": name }", table);
        Assert.Contains("| `LuaBehaviour` | `data` text; `luaScriptName` text |", table);
        Assert.True(page.Contains(table, StringComparison.Ordinal),
            "docs/scripting.md lists other components or fields than the engine and host have; paste the output of `ContentBuild components` over its table");
    }

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Pesk.sln")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Pesk.sln not found");
    }

    [Fact]
    public void The_same_content_builds_to_the_same_bytes()
    {
        Build(_folder.Combine("one", "package"));
        Build(_folder.Combine("two", "package"));

        var one = Snapshot(_folder.Combine("one"));
        var two = Snapshot(_folder.Combine("two"));
        Assert.Equal(one.Keys.Order(StringComparer.Ordinal), two.Keys.Order(StringComparer.Ordinal));
        Assert.Contains("package/arts_fish", one.Keys);
        Assert.Contains("Pesk/Lua/common/Util.lua", one.Keys);
        foreach (var (name, bytes) in one)
        {
            if (name != "package.stamp")
                Assert.True(bytes.AsSpan().SequenceEqual(two[name]), name + " differs between two builds");
        }
    }

    [Fact]
    public void An_unchanged_build_is_skipped_and_any_change_in_or_out_rebuilds()
    {
        Assert.False(Build().UpToDate);
        var first = Snapshot(Package);
        Assert.True(Build().UpToDate);
        Assert.Equal(first, Snapshot(Package));

        Write("lua/common/Util.lua", "Util = { changed = true }");
        var changed = Build();
        Assert.False(changed.UpToDate);
        Assert.Equal("Util = { changed = true }", File.ReadAllText(Path.Combine(LooseLua, "common", "Util.lua")));
        Assert.NotEqual(first["lua_common"], File.ReadAllBytes(Path.Combine(Package, "lua_common")));
        Assert.True(Build().UpToDate);

        File.Delete(Path.Combine(Package, "arts_ui"));
        Assert.False(Build().UpToDate);
        Assert.True(File.Exists(Path.Combine(Package, "arts_ui")));

        File.WriteAllText(Path.Combine(LooseLua, "stray.lua"), "x");
        Assert.False(Build().UpToDate);
        Assert.False(File.Exists(Path.Combine(LooseLua, "stray.lua")));
        Assert.True(Build().UpToDate);
    }

    [Fact]
    public void A_file_saved_while_the_build_runs_is_built_again_next_time()
    {
        // Saved after the content was read: the package holds the old bytes, so the stamp must too.
        ContentBuilder.Build(new BuildOptions(Content, Package), null, () => Write("lua/common/Util.lua", "Util = { saved = true }"));
        var old = File.ReadAllBytes(Path.Combine(Package, "lua_common"));

        Assert.False(Build().UpToDate);
        Assert.NotEqual(old, File.ReadAllBytes(Path.Combine(Package, "lua_common")));
        Assert.True(Build().UpToDate);
    }

    [Fact]
    public void The_package_version_lists_equal_what_publishing_the_package_gives()
    {
        var result = Build();
        var release = _folder.Combine("release");

        var published = Publisher.Publish(new PublishOptions(Package, release));

        Assert.Equal(File.ReadAllBytes(Path.Combine(release, "hotver.txt")), File.ReadAllBytes(Path.Combine(Package, "hotver.txt")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(release, "hotver_num.txt")), File.ReadAllBytes(Path.Combine(Package, "hotver_num.txt")));
        Assert.Equal(published.VersionNumber, result.VersionNumber);
        var list = VersionList.Decode(File.ReadAllBytes(Path.Combine(Package, "hotver.txt")));
        Assert.All(list, e => Assert.Equal(0, e.module));
        Assert.Equal(
            Directory.GetFiles(Package).Select(Path.GetFileName).Where(f => f is not ("hotver.txt" or "hotver_num.txt")).Select(f => f + ".zip").Order(StringComparer.Ordinal),
            list.Select(e => e.fileName));
        foreach (var e in list)
            Assert.Equal(Util.md5file(Path.Combine(Package, e.fileName[..^4])), e.check);
    }

    [Theory]
    [InlineData("""{ "arts_tank2": 2 }""", new[] { "arts_tank2" })]
    [InlineData("""{ "arts/tank2": 2 }""", new[] { "arts_tank2" })]
    [InlineData("""{ "Prefabs/Tank2": 2, "arts/tank2": 2 }""", new[] { "arts_tank2", "prefabs_tank2_tank2" })]
    public void Module_rules_name_bundles_or_content_folders_and_their_bundles_are_published_not_shipped(string rules, string[] moduleBundles)
    {
        WriteBytes("arts/tank2/tank2_bg.png", Png(8, 8));
        Write("Prefabs/Tank2/Tank2.json", """{ "name": "Tank2", "components": [ { "type": "Image", "fields": { "sprite": { "asset": "tank2_bg" } } } ] }""");
        Write("modules.json", rules);

        Build();

        var modules = Publisher.ModuleFolderOf(Package);
        Assert.Equal(moduleBundles, Directory.GetFiles(modules).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var name in moduleBundles)
            Assert.False(File.Exists(Path.Combine(Package, name)), name + " is shipped");
        Assert.DoesNotContain(VersionList.Decode(File.ReadAllBytes(Path.Combine(Package, "hotver.txt"))), e => e.fileName.StartsWith("arts_tank2", StringComparison.Ordinal));
        var release = Publisher.Publish(new PublishOptions(Package, Path.Combine(_folder.Root, "release")));
        foreach (var e in release.Entries)
            Assert.Equal(moduleBundles.Contains(e.fileName[..^4]) ? 2 : 0, e.module);
        // The template of the module still finds its art through the shipped manifest.
        var bundle = Open("StreamingAssets");
        try
        {
            Assert.Contains("arts_tank2", bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName)!.GetAllDependencies("prefabs_tank2_tank2"));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Theory]
    [InlineData("""{ "arts_tank3": 2 }""", "the rule \"arts_tank3\" matches no bundle")]
    [InlineData("""{ "arts/tank3": 2 }""", "the rule \"arts/tank3\" matches no bundle")]
    [InlineData("""{ "lua": 2 }""", "cannot be an optional module")]
    public void A_module_rule_that_matches_nothing_fails_the_build(string rules, string reason)
    {
        Write("modules.json", rules);
        var ex = Assert.Throws<BuildException>(() => Build());
        Assert.Contains(reason, ex.Message);
        Assert.False(Directory.Exists(Package));
        Assert.Equal(1, BuildCommand.Run(["--content", Content, "--out", Package]));
    }

    [Fact]
    public void An_update_key_goes_into_the_package_configuration_and_is_an_input_of_the_build()
    {
        var keys = _folder.Combine("keys");
        UpdateKeys.Generate(keys);
        var pub = Path.Combine(keys, "update.pub");

        ContentBuilder.Build(new BuildOptions(Content, Package, pub));

        var config = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(Package, "config.txt")))!.AsObject();
        Assert.Equal(File.ReadAllText(pub).Trim(), config["UpdatePublicKey"]!.GetValue<string>());
        Assert.Equal("x", config["GameIp"]!.GetValue<string>());
        Assert.True(ContentBuilder.Build(new BuildOptions(Content, Package, pub)).UpToDate);
        Assert.False(ContentBuilder.Build(new BuildOptions(Content, Package)).UpToDate);
        Assert.False(System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(Package, "config.txt")))!.AsObject().ContainsKey("UpdatePublicKey"));

        File.WriteAllText(pub, "not a key");
        var ex = Assert.Throws<BuildException>(() => ContentBuilder.Build(new BuildOptions(Content, Package, pub)));
        Assert.Contains("UpdatePublicKey is not base64", ex.Message);
    }

    [Fact]
    public void The_verb_reports_a_build_a_skip_and_a_failure()
    {
        var (_, output, errors) = ConsoleCapture.Run(() =>
        {
            Assert.Equal(0, BuildCommand.Run(["--content", Content, "--out", Package]));
            Assert.Equal(0, BuildCommand.Run(["--content", Content, "--out", Package]));
            Assert.Equal(2, BuildCommand.Run(["--content"]));
            Assert.Equal(1, BuildCommand.Run(["--content", _folder.Combine("none"), "--out", Package]));
            Assert.Equal(1, BuildCommand.Run(["--content", Content, "--out", Path.Combine(Content, "inside")]));
            return 0;
        });
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("9 bundles", lines[0]);
        Assert.Contains("up to date", lines[1]);
        Assert.Contains("content folder not found", errors);
        Assert.Contains("must not contain each other", errors);
    }

    [Theory]
    [InlineData("build", "a content file that cannot be read", "build: cannot read the content")]
    [InlineData("build", "a file where the package's folder goes", "build: cannot write the package")]
    [InlineData("publish", "a file where the release folder goes", "publish: cannot publish")]
    public void A_file_that_cannot_be_read_or_written_fails_the_verb_with_one_line_and_no_stack_trace(string verb, string fault, string line)
    {
        var blocked = _folder.Combine("blocked");
        File.WriteAllText(blocked, "in the way");
        if (fault.StartsWith("a content file", StringComparison.Ordinal))
            File.CreateSymbolicLink(Path.Combine(Content, "lua", "Gone.lua"), _folder.Combine("gone"));
        var (code, _, errors) = ConsoleCapture.Run(() => verb == "build"
            ? BuildCommand.Run(["--content", Content, "--out", fault.Contains("package", StringComparison.Ordinal) ? Path.Combine(blocked, "package") : Package])
            : BuildCommand.Run(["--content", Content, "--out", Package]) + PublishCommand.Run(["--package", Package, "--out", blocked]));

        Assert.Equal(1, code);
        Assert.Contains(line, errors);
        Assert.All(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.StartsWith(verb + ": ", l));
        Assert.Equal(verb == "build" ? 2 : 1, errors.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    public void Dispose()
    {
        _folder.Dispose();
    }
}
