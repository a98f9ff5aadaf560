using System.Collections.Concurrent;
using Pesk.Engine.Animation;
using Pesk.Engine.Assets;
using Pesk.Engine.Templates;

namespace Pesk.Engine.Bundles;

/// <summary>
/// How each asset kind of a bundle becomes an asset: kind → (asset type, reader). The engine
/// registers the kinds of <see cref="AssetKind"/>; others (object templates) register theirs,
/// replacing a kind's reader when they register it again. A reader gets the asset's name, its
/// bytes and the bundle (for assets it refers to) and throws <see cref="InvalidDataException"/>
/// for bytes it cannot read.
/// </summary>
public static class AssetReaders
{
    private static readonly ConcurrentDictionary<string, Registration> s_readers = new(StringComparer.Ordinal);

    static AssetReaders()
    {
        Register(AssetKind.Text, static (name, bytes, _) => new TextAsset(name, bytes));
        Register(AssetKind.Template, static (name, bytes, bundle) =>
        {
            try
            {
                var template = ObjectTemplate.Parse(System.Text.Encoding.UTF8.GetString(bytes), bundle.Name + "/" + name);
                template.Assets = new BundleAssetResolver(bundle);
                return template;
            }
            catch (TemplateException ex)
            {
                throw new InvalidDataException(ex.Message, ex);
            }
        });
        Register(AssetKind.Texture, static (name, bytes, _) => Texture2D.FromPng(name, bytes));
        Register(AssetKind.Sprite, AssetJson.ReadSprite);
        Register(AssetKind.Audio, static (name, bytes, _) => AudioClip.FromWav(name, bytes));
        Register(AssetKind.Material, AssetJson.ReadMaterial);
        Register(AssetKind.Font, static (name, bytes, _) => new Font(name, null, bytes));
        Register(AssetKind.AnimationClip, AnimationJson.ReadClip);
        Register(AssetKind.AnimatorController, AnimationJson.ReadController);
        Register(AssetKind.Video, static (name, bytes, _) => Video.VideoClip.FromBytes(name, bytes));
        Register(AssetKind.Manifest, static (name, bytes, _) => AssetJson.ReadManifest(name, bytes));
    }

    internal sealed record Registration(Type AssetType, Func<string, byte[], Bundle, Asset> Read);

    /// <summary>Registers (or replaces) the reader of <paramref name="kind"/>, whose assets are of type <typeparamref name="T"/>.</summary>
    public static void Register<T>(string kind, Func<string, byte[], Bundle, T> reader) where T : Asset
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(kind);
        ArgumentNullException.ThrowIfNull(reader);
        s_readers[kind] = new Registration(typeof(T), (n, b, bundle) => reader(n, b, bundle));
    }

    public static bool IsRegistered(string kind) => s_readers.ContainsKey(kind);

    /// <summary>The asset type a kind is read as, or none for an unknown kind.</summary>
    public static Type? AssetTypeOf(string kind) => s_readers.TryGetValue(kind, out var r) ? r.AssetType : null;

    internal static bool TryGet(string kind, out Registration registration) => s_readers.TryGetValue(kind, out registration!);
}
