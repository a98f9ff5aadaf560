using Pesk.Engine.Assets;
using Pesk.Engine.Bundles;
using Pesk.Engine.Logging;
using Pesk.Engine.Templates;

namespace Pesk.Host.Scripting;

public static partial class Util
{
    /// <summary>The asset named <paramref name="assetName"/> of type <typeparamref name="T"/> in an open bundle; none, with an error line, when missing.</summary>
    public static T? LoadAsset<T>(Bundle? bundle, string assetName) where T : Asset
    {
        var asset = bundle is { IsAlive: true } ? bundle.LoadAsset<T>(assetName) : null;
        if (asset is null)
            EngineLog.Error("not find asset " + assetName);
        return asset;
    }

    public static ObjectTemplate? LoadPrefabAsset(Bundle? bundle, string assetName) => LoadAsset<ObjectTemplate>(bundle, assetName);

    public static Texture2D? LoadTextureAsset(Bundle? bundle, string assetName) => LoadAsset<Texture2D>(bundle, assetName);

    public static AudioClip? LoadAudioClipAsset(Bundle? bundle, string assetName) => LoadAsset<AudioClip>(bundle, assetName);

    public static Sprite? LoadSpriteAsset(Bundle? bundle, string assetName) =>
        LoadTextureAsset(bundle, assetName) is { } tex ? Texture2Sprite(tex) : null;

    /// <summary>A sprite of the whole texture, pivot at the centre, default pixels per unit.</summary>
    public static Sprite Texture2Sprite(Texture2D tex) => Sprite.Whole(tex);

    // Scripts load through the resource manager: these forms always give none.
    public static ObjectTemplate? LoadPrefab(string prefabpath) => null;

    public static Sprite? LoadSprite(string path) => null;

    public static Texture2D? LoadTexture(string path) => null;

    public static AudioClip? LoadAudioClip(string path) => null;

    public static Material? LoadMaterial(string path) => null;
}
