using Pesk.Engine.Assets;
using Pesk.Engine.Bundles;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Skeletal;

namespace Pesk.Content.Build;

/// <summary>
/// Reads every skeleton file of the build as the game will, its regions being the sprites of its
/// own bundle, so a broken skeleton fails the build with the file and the field.
/// </summary>
internal static class SkeletonCheck
{
    private static readonly Texture2D s_stand = Texture2D.FromPixels("check", 1, 1, new byte[4]);

    public static void Check(ContentPlan plan)
    {
        foreach (var (bundle, name, source, bytes) in plan.Skeletons)
        {
            try
            {
                SkeletonJson.Read(name, bytes, source, region =>
                    plan.Has(bundle, AssetKind.Sprite, region) ? new Sprite(region, s_stand, new Rect(0, 0, 1, 1), default) : null);
            }
            catch (SkeletonDataException ex)
            {
                throw new BuildException(ex.Message, ex);
            }
        }
    }
}
