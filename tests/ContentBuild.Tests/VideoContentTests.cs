using System.Text;
using Pesk.Content.Build;
using Pesk.Engine.Bundles;
using Pesk.Engine.Video;
using Pesk.Host.App;
using Pesk.Testing;
using Pesk.Testing.Video;

namespace Pesk.ContentBuild.Tests;

/// <summary>Videos in the content: files packed as video clips, and recipes encoded with ffmpeg at build time.</summary>
public sealed class VideoContentTests : IDisposable
{
    private const string Recipe = """{ "generator": "intro", "width": 64, "height": 36, "fps": 10, "seconds": 1.5 }""";

    private readonly TempFolder _folder = new("pesk-build-");

    public VideoContentTests()
    {
        string[] keys =
        [
            "Channel", "ChannelCode", "LuaBundleMode", "UpdateMode", "UpdateCheck", "UpdateUrl", "CheckStopServerUrl", "GM", "Visitor",
            "Environment", "VersionFlag", "ExcuteEnvironment", "isReleaseEnvironment", "GameIp", "GamePort", "WebIp", "WebPort",
        ];
        _folder.Write("content/config.txt", "{ " + string.Join(", ", keys.Select(k => $"\"{k}\": \"x\"")) + " }");
        _folder.Write("content/lua/Main.lua", "function Main() end");
    }

    public void Dispose() => _folder.Dispose();

    private void Build() => ContentBuilder.Build(new BuildOptions(_folder.Combine("content"), _folder.Combine("build", "package")));

    /// <summary>The video clips of the package's bundle <paramref name="bundle"/>, by name; the bundle is closed again, the clips kept.</summary>
    private Dictionary<string, VideoClip> Clips(string bundle)
    {
        var b = Bundle.LoadFromFile(_folder.Combine("build", "package", bundle), Encoding.ASCII.GetByteCount(AppConst.BundleKey));
        Assert.NotNull(b);
        var clips = b.LoadAllAssets().OfType<VideoClip>().ToDictionary(c => c.Name);
        b.Unload(false);
        return clips;
    }

    [Fact]
    public void Mp4_and_webm_files_pack_as_video_clips_and_a_recipe_is_painted_and_encoded()
    {
        _folder.Write("content/arts/video/bars.mp4", File.ReadAllBytes(TestClips.Bars()));
        _folder.Write("content/arts/video/barsweb.webm", File.ReadAllBytes(TestClips.Bars(container: "webm")));
        _folder.Write("content/arts/video/intro.video.json", Recipe);
        Build();

        var clips = Clips("arts_video");
        Assert.Equal(File.ReadAllBytes(TestClips.Bars()), clips["bars"].Data);
        Assert.Equal((160, 120, 50L), (clips["barsweb"].Width, clips["barsweb"].Height, clips["barsweb"].FrameCount));
        var intro = clips["intro"];
        Assert.Equal(new VideoInfo(64, 36, 10, 1.5, 15, true), intro.Info);
        var sound = VideoDecoder.DecodeAudio(intro)!;
        Assert.Equal(1.5, sound.Length, 1);

        // Painted, not blank: the first picture fades in from black, a later one is the deep blue sea.
        using var decoder = new VideoDecoder(intro);
        var rgba = new byte[64 * 36 * 4];
        decoder.ReadFrame(rgba, out _, out _);
        Assert.True(TestClips.Pixel(rgba, 64, 32, 18).B < 40);
        for (var i = 0; i < 8; i++)
            decoder.ReadFrame(rgba, out _, out _);
        var sea = TestClips.Pixel(rgba, 64, 4, 30);
        Assert.True(sea.B > 60 && sea.B > sea.R + 30, sea.ToString());
    }

    [Fact]
    public void The_same_recipe_gives_the_same_clip()
    {
        _folder.Write("content/arts/video/intro.video.json", Recipe);
        Build();
        var first = Clips("arts_video")["intro"].Data;
        _folder.Write("content/arts/video/note.txt", "a change, so that the build runs again");
        Build();
        Assert.Equal(first, Clips("arts_video")["intro"].Data);
    }

    [Theory]
    [InlineData("bad.mp4", "this is text", "arts/video/bad.mp4: not an MP4 or WebM file")]
    [InlineData("odd.video.json", """{ "generator": "intro", "width": 63, "height": 36, "fps": 10, "seconds": 1 }""", "arts/video/odd.video.json: the size 63x36 must be even")]
    [InlineData("other.video.json", """{ "generator": "outro", "width": 64, "height": 36, "fps": 10, "seconds": 1 }""", "unknown video generator 'outro'")]
    [InlineData("short.video.json", """{ "generator": "intro", "width": 64 }""", "a video recipe needs generator, width, height, fps and seconds")]
    public void A_bad_video_or_recipe_fails_the_build_naming_the_file(string file, string text, string message)
    {
        _folder.Write("content/arts/video/" + file, text);
        var ex = Assert.Throws<BuildException>(Build);
        Assert.Contains(message, ex.Message);
        Assert.False(Directory.Exists(_folder.Combine("build", "package")));
    }
}
