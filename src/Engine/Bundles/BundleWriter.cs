using System.IO.Compression;
using System.Numerics;
using System.Text;
using Pesk.Engine.Assets;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Storage;

namespace Pesk.Engine.Bundles;

/// <summary>
/// Builds a bundle file. The output depends only on the content: entries sorted by path, fixed
/// timestamps, dependencies sorted, so equal content gives equal bytes whatever the order of
/// the calls.
/// </summary>
public sealed class BundleWriter
{
    private static readonly DateTimeOffset s_timestamp = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly SortedSet<string> _dependencies = new(StringComparer.Ordinal);
    private readonly Dictionary<(string name, string kind), byte[]> _assets = new();

    public BundleWriter(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        Name = bundleName;
    }

    /// <summary>The manifest bundle holding <paramref name="manifest"/>.</summary>
    public static BundleWriter ForManifest(BundleManifest manifest, string bundleName = BundleFormat.ManifestBundleName) =>
        new BundleWriter(bundleName).AddManifest(manifest);

    public string Name { get; }

    public int Count => _assets.Count;

    public BundleWriter AddDependency(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        if (bundleName == Name)
            throw new ArgumentException($"bundle '{Name}' cannot depend on itself");
        _dependencies.Add(bundleName);
        return this;
    }

    /// <summary>Adds an asset of any kind as raw bytes; a name may appear once per kind.</summary>
    public BundleWriter Add(string assetName, string kind, byte[] data)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        ArgumentException.ThrowIfNullOrWhiteSpace(kind);
        ArgumentNullException.ThrowIfNull(data);
        if (!_assets.TryAdd((assetName, kind), data))
            throw new ArgumentException($"bundle '{Name}' already has a {kind} asset named '{assetName}'");
        return this;
    }

    public BundleWriter AddText(string name, byte[] bytes) => Add(name, AssetKind.Text, bytes);

    public BundleWriter AddText(string name, string text) => Add(name, AssetKind.Text, Encoding.UTF8.GetBytes(text));

    public BundleWriter AddTexture(string name, byte[] png)
    {
        if (!Texture2D.TryReadPngSize(png, out _, out _))
            throw new ArgumentException($"texture '{name}' is not a PNG image");
        return Add(name, AssetKind.Texture, png);
    }

    /// <summary>A sprite over the texture <paramref name="textureName"/> (of this bundle or a dependency).</summary>
    public BundleWriter AddSprite(string name, string textureName, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default) =>
        Add(name, AssetKind.Sprite, AssetJson.WriteSprite(textureName, rect, pivot, pixelsPerUnit, border));

    public BundleWriter AddAudio(string name, byte[] wav)
    {
        if (!AudioClip.TryFromWav(name, wav, out _, out var error))
            throw new ArgumentException(error);
        return Add(name, AssetKind.Audio, wav);
    }

    public BundleWriter AddAudio(AudioClip clip) => Add(clip.Name, AssetKind.Audio, clip.ToWav());

    /// <summary>A material; its textures are stored by name and found again in this bundle or its dependencies.</summary>
    public BundleWriter AddMaterial(string name, Material material) => Add(name, AssetKind.Material, AssetJson.WriteMaterial(material));

    public BundleWriter AddFont(string name, byte[] fontFile) => Add(name, AssetKind.Font, fontFile);

    public BundleWriter AddTemplate(string name, string json) => Add(name, AssetKind.Template, Encoding.UTF8.GetBytes(json));

    public BundleWriter AddManifest(BundleManifest manifest) => Add(BundleManifest.AssetName, AssetKind.Manifest, manifest.ToJson());

    /// <summary>The bundle data (the zip archive), without a header.</summary>
    public byte[] ToBundleData()
    {
        var entries = _assets
            .Select(a => (a.Key.name, a.Key.kind, path: EntryPath(a.Key.kind, a.Key.name), data: a.Value))
            .OrderBy(a => a.path, StringComparer.Ordinal)
            .ToList();
        var index = AssetJson.Write(w =>
        {
            w.WriteNumber("format", BundleFormat.Version);
            w.WriteString("name", Name);
            w.WriteStartArray("dependencies");
            foreach (var d in _dependencies)
                w.WriteStringValue(d);
            w.WriteEndArray();
            w.WriteStartArray("assets");
            foreach (var a in entries)
            {
                w.WriteStartObject();
                w.WriteString("name", a.name);
                w.WriteString("kind", a.kind);
                w.WriteString("path", a.path);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });

        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8))
        {
            Write(zip, BundleFormat.IndexEntry, index, CompressionLevel.Optimal);
            foreach (var a in entries)
                Write(zip, a.path, a.data, a.kind == AssetKind.Texture ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
        }
        return buffer.ToArray();
    }

    /// <summary>The bundle file: <paramref name="header"/> (exactly <see cref="BundleFormat.HeaderLength"/> bytes), then the bundle data.</summary>
    public byte[] ToBytes(ReadOnlySpan<byte> header)
    {
        if (header.Length != BundleFormat.HeaderLength)
            throw new ArgumentException($"a bundle header is {BundleFormat.HeaderLength} bytes, not {header.Length}", nameof(header));
        var data = ToBundleData();
        var file = new byte[header.Length + data.Length];
        header.CopyTo(file);
        data.CopyTo(file.AsSpan(header.Length));
        return file;
    }

    /// <summary>Writes the bundle file to <paramref name="path"/> through a temporary file and a rename.</summary>
    public void WriteFile(string path, ReadOnlySpan<byte> header)
    {
        var bytes = ToBytes(header);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        AtomicFile.WriteAllBytes(path, bytes);
    }

    private static void Write(ZipArchive zip, string path, byte[] data, CompressionLevel level)
    {
        var entry = zip.CreateEntry(path, level);
        entry.LastWriteTime = s_timestamp;
        using var s = entry.Open();
        s.Write(data);
    }

    /// <summary>"kind/name", with every byte outside [A-Za-z0-9._-] of the name (and the dots of "." and "..") written as %XX.</summary>
    internal static string EntryPath(string kind, string name)
    {
        var sb = new StringBuilder(kind.Length + name.Length + 1).Append(kind).Append('/');
        var onlyDots = name.All(c => c == '.');
        foreach (var b in Encoding.UTF8.GetBytes(name))
        {
            var c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '_' or '-' || (c == '.' && !onlyDots))
                sb.Append(c);
            else
                sb.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
