namespace Pesk.Engine.Bundles;

/// <summary>
/// The bundle file: a 12-byte header (written by the content tool, never examined when
/// reading), then the bundle data: a zip archive holding the index entry
/// (<see cref="IndexEntry"/>: the bundle's name, its dependencies, and each asset's name, kind
/// and entry path) and one entry per asset.
/// </summary>
public static class BundleFormat
{
    /// <summary>Bytes before the bundle data in a bundle file.</summary>
    public const int HeaderLength = 12;

    /// <summary>The zip entry holding the index.</summary>
    public const string IndexEntry = "index.json";

    /// <summary>The index format this engine writes and reads.</summary>
    public const int Version = 1;

    /// <summary>The name of the bundle holding the manifest.</summary>
    public const string ManifestBundleName = "StreamingAssets";
}
