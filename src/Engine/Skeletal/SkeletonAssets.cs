using System.Runtime.CompilerServices;
using Pesk.Engine.Assets;
using Pesk.Engine.Bundles;

namespace Pesk.Engine.Skeletal;

/// <summary>The bundle asset kind "skeleton": a skeleton file, its attachments drawing sprites of the bundle (or of its loaded dependencies).</summary>
public static class SkeletonAssets
{
    public const string Kind = "skeleton";

#pragma warning disable CA2255 // bundles opened by any code must know the kind
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() =>
        AssetReaders.Register(Kind, static (name, bytes, bundle) =>
            SkeletonJson.Read(name, bytes, bundle.Name + "/" + name, region => bundle.Resolve<Sprite>(region)));
}
