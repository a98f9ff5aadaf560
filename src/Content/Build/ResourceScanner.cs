using Pesk.Engine.Assets;
using Pesk.Engine.Bundles;

namespace Pesk.Content.Build;

/// <summary>
/// Resource folders: every folder below the content folder's top-level folders (other than the
/// script, template and path folders) makes one bundle named after its path, holding the files
/// directly in it: PNG images as a texture plus sprites (see <see cref="SpriteSheet"/>), WAV files
/// as sounds, MP4 and WebM files and video recipes as video clips (see <see cref="VideoRecipe"/>)
/// and TrueType/OpenType files as fonts, each named by its file name without
/// extension; JSON files whose names end in one of <see cref="JsonKinds"/> as that asset kind,
/// named by the file name without the ending; <c>.proto</c> files as the text asset
/// <c>NAME.pb</c>, their descriptor set (see <see cref="ProtoCompiler"/>); any other file as a text
/// asset named by its whole file name.
/// </summary>
internal static class ResourceScanner
{
    /// <summary>File-name endings of JSON assets and the kinds they are read as.</summary>
    public static readonly IReadOnlyList<(string suffix, string kind)> JsonKinds =
    [
        (".animclip.json", AssetKind.AnimationClip),
        (".animator.json", AssetKind.AnimatorController),
        (".animmap.json", Pesk.Host.Fish.FishAssetKinds.AnimationMap),
        (".gpuanim.json", Pesk.Host.Fish.FishAssetKinds.GpuAnimatorController),
        (".skeleton.json", Pesk.Engine.Skeletal.SkeletonAssets.Kind),
    ];

    public static void Scan(ContentFolder content, ContentPlan plan, IReadOnlySet<string> otherRoots)
    {
        foreach (var top in Directory.EnumerateDirectories(content.Root).Select(Path.GetFileName).Order(StringComparer.Ordinal))
        {
            if (top is null || top.StartsWith('.') || otherRoots.Contains(top))
                continue;
            var files = content.Files(top);
            var allSidecars = files.Where(f => f.EndsWith(SpriteSheet.SidecarSuffix, StringComparison.Ordinal)).ToHashSet(StringComparer.Ordinal);
            var sidecars = new HashSet<string>(allSidecars, StringComparer.Ordinal);
            foreach (var relative in files)
            {
                if (ContentFolder.IsDocument(relative) || allSidecars.Contains(relative))
                    continue;
                var folder = ContentFolder.FolderOf(relative);
                content.CheckPlain(folder, relative);
                var bundle = plan.Bundle(BundleNames.ForPath(folder), content.Show(folder));
                AddFile(content, plan, bundle, relative, sidecars);
            }
            foreach (var orphan in sidecars.Order(StringComparer.Ordinal))
                throw new BuildException($"{content.Show(orphan)}: no image {ContentFolder.FileOf(orphan[..^SpriteSheet.SidecarSuffix.Length])}.png beside it");
        }
    }

    private static void AddFile(ContentFolder content, ContentPlan plan, BundlePlan bundle, string relative, HashSet<string> sidecars)
    {
        var show = content.Show(relative);
        var file = ContentFolder.FileOf(relative);
        var stem = Path.GetFileNameWithoutExtension(file);
        var bytes = File.ReadAllBytes(content.Full(relative));
        if (file.EndsWith(VideoRecipe.Suffix, StringComparison.OrdinalIgnoreCase))
        {
            var clip = file[..^VideoRecipe.Suffix.Length];
            var video = VideoRecipe.Render(bytes, show);
            plan.Add(bundle, clip, AssetKind.Video, show, w => w.Add(clip, AssetKind.Video, video));
            return;
        }
        foreach (var (suffix, kind) in JsonKinds)
        {
            if (!file.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
                continue;
            var name = file[..^suffix.Length];
            try
            {
                using var doc = System.Text.Json.JsonDocument.Parse(bytes);
            }
            catch (System.Text.Json.JsonException ex)
            {
                throw new BuildException($"{show}: not valid JSON: {ex.Message}");
            }
            plan.Add(bundle, name, kind, show, w => w.Add(name, kind, bytes));
            if (kind == Pesk.Engine.Skeletal.SkeletonAssets.Kind)
                plan.Skeletons.Add((bundle.Name, name, show, bytes));
            return;
        }
        switch (Path.GetExtension(file).ToLowerInvariant())
        {
            case ".png":
                AddImage(content, plan, bundle, relative, stem, bytes, sidecars);
                break;
            case ".wav":
                if (!AudioClip.TryFromWav(stem, bytes, out _, out var error))
                    throw new BuildException($"{show}: {error}");
                plan.Add(bundle, stem, AssetKind.Audio, show, w => w.Add(stem, AssetKind.Audio, bytes));
                break;
            case ".mp4" or ".webm":
                if (!VideoRecipe.LooksLikeVideo(bytes))
                    throw new BuildException($"{show}: not an MP4 or WebM file");
                plan.Add(bundle, stem, AssetKind.Video, show, w => w.Add(stem, AssetKind.Video, bytes));
                break;
            case ".ttf" or ".otf":
                plan.Add(bundle, stem, AssetKind.Font, show, w => w.AddFont(stem, bytes));
                break;
            case ".proto":
                var descriptors = ProtoCompiler.Compile(content.Full(relative), show);
                var set = stem + ".pb";
                plan.Add(bundle, set, AssetKind.Text, show, w => w.AddText(set, descriptors));
                break;
            default:
                plan.Add(bundle, file, AssetKind.Text, show, w => w.AddText(file, bytes));
                break;
        }
    }

    private static void AddImage(ContentFolder content, ContentPlan plan, BundlePlan bundle, string relative, string stem, byte[] png, HashSet<string> sidecars)
    {
        var show = content.Show(relative);
        if (!Texture2D.TryReadPngSize(png, out var width, out var height))
            throw new BuildException($"{show}: not a PNG image");
        var sidecar = relative[..^".png".Length] + SpriteSheet.SidecarSuffix;
        var sheet = SpriteSheet.Whole;
        var sheetSource = show;
        if (sidecars.Remove(sidecar))
        {
            sheetSource = content.Show(sidecar);
            sheet = SpriteSheet.Parse(File.ReadAllText(content.Full(sidecar)), sheetSource);
        }
        plan.Add(bundle, stem, AssetKind.Texture, show, w => w.AddTexture(stem, png));
        foreach (var (name, rect) in sheet.Cut(stem, width, height, sheetSource))
            plan.Add(bundle, name, AssetKind.Sprite, sheetSource, w => w.AddSprite(name, stem, rect, sheet.Pivot, sheet.PixelsPerUnit, sheet.Border));
    }
}
