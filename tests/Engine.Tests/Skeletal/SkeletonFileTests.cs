using System.Numerics;
using System.Text;
using Pesk.Engine.Bundles;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Skeletal;
using Pesk.Engine.Templates;
using Pesk.Engine.Tests.Support;
using Pesk.Testing.Logging;

namespace Pesk.Engine.Tests.Skeletal;

public sealed class SkeletonFileTests
{
    // Each case breaks the rig's file by one replacement; the error names the file and the field.
    public static TheoryData<string, string, string> Broken => new()
    {
        { "\"bone\": \"arm\", \"attachment\": \"arm\"", "\"bone\": \"elbow\", \"attachment\": \"arm\"", "$.slots[0].bone: no bone named \"elbow\"" },
        { "{ \"name\": \"hand\", \"parent\": \"arm\", \"x\": 20 },", "{ \"name\": \"hand\", \"parent\": \"tip\", \"x\": 20 },", "$.bones[2].parent: no bone named \"tip\"" },
        { "{ \"name\": \"arm\", \"parent\": \"root\", \"x\": 10, \"rotation\": 90, \"length\": 20 },\n    { \"name\": \"hand\", \"parent\": \"arm\", \"x\": 20 },",
          "{ \"name\": \"hand\", \"parent\": \"arm\", \"x\": 20 },\n    { \"name\": \"arm\", \"parent\": \"root\", \"x\": 10, \"rotation\": 90, \"length\": 20 },",
          "$.bones[1].parent: the parent \"arm\" comes after this bone; parents come first" },
        { "{ \"name\": \"tail\", \"parent\": \"root\", \"y\": -10 }", "{ \"name\": \"tail\", \"y\": -10 }", "$.bones[3].parent: only the first bone (\"root\") is a root" },
        { "\"bone\": \"arm\", \"attachment\": \"arm\"", "\"bone\": \"arm\", \"attachment\": \"claw\"", "$.slots[0].attachment: no skin has an attachment \"claw\" for slot \"arm\"" },
        { "\"region\": \"red\", \"x\": 10", "\"region\": \"purple\", \"x\": 10", "$.skins.default.arm.arm.region: no region (sprite) named \"purple\"" },
        { "\"type\": \"mesh\"", "\"type\": \"path\"", "$.skins.default.web.web.type: \"path\" is not an attachment type" },
        { "\"weight\": 0.5 }, { \"bone\": \"root\"", "\"weight\": 0.4 }, { \"bone\": \"root\"", "$.skins.default.web.web.weights[2]: the weights add up to 0.9, not 1" },
        { "\"triangles\": [0, 1, 2]", "\"triangles\": [0, 1, 3]", "$.skins.default.web.web.triangles[2]: vertex 3 does not exist" },
        { "\"arm\": { \"rotate\": [ { \"time\": 0, \"angle\": 0 }", "\"elbow\": { \"rotate\": [ { \"time\": 0, \"angle\": 0 }", "$.animations.wave.bones.elbow: no bone named \"elbow\"" },
        { "{ \"time\": 0, \"angle\": 0 }, { \"time\": 1, \"angle\": 90 }", "{ \"time\": 1, \"angle\": 0 }, { \"time\": 0.5, \"angle\": 90 }", "$.animations.wave.bones.arm.rotate[1].time: 0.5 comes before the previous key's 1" },
        { "{ \"time\": 1, \"angle\": 90 }", "{ \"time\": 1, \"angel\": 90 }", "$.animations.wave.bones.arm.rotate[1].angel: unknown key" },
        { "\"curve\": [0, 1, 0, 1]", "\"curve\": [2, 1, 0, 1]", "$.animations.wave.bones.tail.translate[0].curve: the control points' x" },
        { "\"curve\": \"stepped\"", "\"curve\": \"bouncy\"", "$.animations.wave.bones.hand.translate[0].curve: \"bouncy\" is not a curve" },
        { "\"name\": \"fist\"", "\"name\": \"claw\"", "$.animations.fade.slots.hand.attachment[1].name: no skin has an attachment \"claw\"" },
        { "\"offset\": 2", "\"offset\": 3", "$.animations.fade.drawOrder[0].offsets[0].offset: moves slot \"arm\" to place 3, outside the 3 slots" },
        { "\"name\": \"open\" }", "\"name\": \"close\" }", "$.animations.bite.events[0].name: no event named \"close\"" },
        { "\"color\": \"ff8000ff\"", "\"color\": \"orange\"", "$.slots[1].color: \"orange\" is not a colour" },
        { "\"version\": 1", "\"version\": 2", "$.version: version 2 is newer than this runtime reads (1)" },
        { "\"format\": \"pesk-skeleton\"", "\"format\": \"other\"", "$.format: must be \"pesk-skeleton\"" },
        { "\"bones\": [", "\"bones\": {", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_fails_naming_the_file_and_the_field(string find, string replace, string message)
    {
        Assert.Contains(find, Rig.Json);
        var ex = Assert.Throws<SkeletonDataException>(() => Rig.Load(Rig.Json.Replace(find, replace), "arts/boss/boss.skeleton.json"));
        Assert.StartsWith("arts/boss/boss.skeleton.json: ", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void The_file_reads_into_bones_slots_skins_and_animations()
    {
        var data = Rig.Load();
        Assert.Equal(["root", "arm", "hand", "tail", "big", "n", "t", "r", "s"], data.Bones.Select(b => b.Name));
        Assert.Equal(new Color(1, 128 / 255f, 0, 1), data.FindSlot("hand")!.Color);
        Assert.Equal(["default", "gloved"], data.Skins.Select(s => s.Name));
        Assert.Equal(1, data.FindAnimation("wave")!.Duration);
        var bite = data.FindAnimation("bite")!;
        Assert.Equal(["open", "snap", "snap"], bite.Events.Select(e => e.Name));
        Assert.Equal((1, "crunch"), (bite.Events[1].Int, bite.Events[1].String));
        Assert.Equal(7, bite.Events[2].Int);
        var arm = (RegionAttachment)data.DefaultSkin!.GetAttachment(0, "arm")!;
        Assert.Equal((20, 4), (arm.Width, arm.Height));
        Assert.Same(Rig.Texture, Assert.Single(data.Textures));
    }

    [Fact]
    public void A_bundle_reads_skeletons_with_their_sprites_and_logs_a_broken_one()
    {
        var bundle = Bundle.LoadFromMemory(new BundleWriter("boss")
            .AddTexture("atlas", TestMedia.Png(64, 64))
            .AddSprite("red", "atlas", new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f))
            .AddSprite("green", "atlas", new Rect(16, 0, 16, 16), new Vector2(0.5f, 0.5f))
            .AddSprite("blue", "atlas", new Rect(32, 0, 16, 16), new Vector2(0.5f, 0.5f))
            .Add("rig", SkeletonAssets.Kind, Encoding.UTF8.GetBytes(Rig.Json))
            .Add("bad", SkeletonAssets.Kind, Encoding.UTF8.GetBytes(Rig.Json.Replace("\"region\": \"blue\"", "\"region\": \"cyan\"")))
            .AddTemplate("Boss", """
                {"name":"Boss","components":[
                  {"type":"SkeletonAnimation","fields":{"SkeletonData":{"asset":"rig"},"AnimationName":"wave","Loop":true}}]}
                """)
            .ToBundleData())!;
        try
        {
            var data = bundle.LoadAsset<SkeletonData>("rig")!;
            var region = data.DefaultSkin!.GetAttachment(1, "hand")!.Region!;
            Assert.Equal("green", region.Name);
            Assert.Equal(64, region.Texture.Width);

            using var log = new LogCapture(quiet: true);
            Assert.Null(bundle.LoadAsset<SkeletonData>("bad"));
            Assert.Contains(log.Errors, e => e.Contains("boss/bad: $.skins.default.web.web.region: no region (sprite) named \"cyan\"", StringComparison.Ordinal));

            var rt = new Runtime();
            var boss = rt.Instantiate(bundle.LoadAsset<ObjectTemplate>("Boss")!);
            var anim = boss.GetComponent<SkeletonAnimation>()!;
            Assert.Equal("wave", anim.State!.GetCurrent(0)!.Animation.Name);
            Assert.True(anim.State.GetCurrent(0)!.Loop);
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
