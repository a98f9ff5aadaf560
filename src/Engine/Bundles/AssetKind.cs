using Pesk.Engine.Assets;

namespace Pesk.Engine.Bundles;

/// <summary>The asset kinds that the engine reads out of bundles; other kinds can be added through <see cref="AssetReaders"/>.</summary>
public static class AssetKind
{
    /// <summary>Bytes with a text view: <see cref="TextAsset"/>.</summary>
    public const string Text = "text";

    /// <summary>PNG bytes: <see cref="Texture2D"/>.</summary>
    public const string Texture = "texture";

    /// <summary>JSON naming a texture of the bundle with rectangle, pivot, pixels per unit and border: <see cref="Sprite"/>.</summary>
    public const string Sprite = "sprite";

    /// <summary>WAV bytes: <see cref="AudioClip"/>.</summary>
    public const string Audio = "audio";

    /// <summary>JSON with shader name, properties, keywords and render queue: <see cref="Material"/>.</summary>
    public const string Material = "material";

    /// <summary>TrueType/OpenType bytes: <see cref="Font"/> with <see cref="Font.FaceData"/>.</summary>
    public const string Font = "font";

    /// <summary>An object template's JSON; read as a <see cref="TextAsset"/> until a template reader is registered.</summary>
    public const string Template = "template";

    /// <summary>JSON with length, frame rate, wrap mode and sprite keyframes: <see cref="AnimationClip"/>.</summary>
    public const string AnimationClip = "animclip";

    /// <summary>JSON with layers of named states over clips of the bundle: <see cref="AnimatorController"/>.</summary>
    public const string AnimatorController = "animcontroller";

    /// <summary>MP4 or WebM bytes: <see cref="Video.VideoClip"/>, decoded when played.</summary>
    public const string Video = "video";

    /// <summary>JSON of the bundle dependency graph: <see cref="BundleManifest"/>.</summary>
    public const string Manifest = "manifest";
}
