using System.Text.Json;
using Pesk.Content.Art;

namespace Pesk.Content.Build;

/// <summary>
/// Videos of a resource folder: <c>.mp4</c> and <c>.webm</c> files are packed as they are (their
/// container is checked), and <c>NAME.video.json</c> is a clip made at build time: it names the
/// generator ("intro", <see cref="IntroVideo"/>) and the clip's width, height, frame rate and
/// length, and the build paints and encodes it with ffmpeg into the video clip NAME.
/// </summary>
internal static class VideoRecipe
{
    public const string Suffix = ".video.json";

    /// <summary>Whether <paramref name="bytes"/> begin as an MP4 (an "ftyp" box) or WebM (an EBML header) file does.</summary>
    public static bool LooksLikeVideo(ReadOnlySpan<byte> bytes) =>
        (bytes.Length >= 12 && bytes[4..8].SequenceEqual("ftyp"u8))
        || (bytes.Length >= 4 && bytes[..4].SequenceEqual((ReadOnlySpan<byte>)[0x1A, 0x45, 0xDF, 0xA3]));

    /// <exception cref="BuildException">A recipe that cannot be read, or a clip that cannot be encoded.</exception>
    public static byte[] Render(byte[] json, string show)
    {
        string generator;
        int width, height, fps;
        double seconds;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            generator = root.GetProperty("generator").GetString() ?? "";
            width = root.GetProperty("width").GetInt32();
            height = root.GetProperty("height").GetInt32();
            fps = root.GetProperty("fps").GetInt32();
            seconds = root.GetProperty("seconds").GetDouble();
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new BuildException($"{show}: a video recipe needs generator, width, height, fps and seconds: {ex.Message}");
        }
        if (generator != "intro")
            throw new BuildException($"{show}: unknown video generator '{generator}' (known: intro)");
        if (width is < 16 or > 1920 || height is < 16 or > 1080 || width % 2 != 0 || height % 2 != 0)
            throw new BuildException($"{show}: the size {width}x{height} must be even, 16x16 to 1920x1080");
        if (fps is < 1 or > 60 || seconds is < 0.1 or > 30)
            throw new BuildException($"{show}: {fps} frames a second for {seconds} s: 1 to 60 frames a second, 0.1 to 30 s");
        try
        {
            return IntroVideo.Encode(width, height, fps, seconds);
        }
        catch (InvalidOperationException ex)
        {
            throw new BuildException($"{show}: {ex.Message}");
        }
    }
}
