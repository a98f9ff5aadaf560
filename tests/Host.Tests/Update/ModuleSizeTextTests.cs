using Pesk.Host.Scripting;
using Pesk.Host.Update;

namespace Pesk.Host.Tests.Update;

/// <summary>The size text of a module whose archives are all in the zip folder already.</summary>
public sealed class ModuleSizeTextTests : IDisposable
{
    private readonly ModuleRelease _release = new(bossText: BigText());

    public void Dispose() => _release.Dispose();

    /// <summary>Text that packs to a little over half a megabyte.</summary>
    private static string BigText() => Convert.ToBase64String(new Random(14).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 640_000));

    private void PlaceBossArchives()
    {
        foreach (var e in _release.Module(ModuleRelease.Boss))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(e.filePath)!);
            File.Copy(Path.Combine(_release.Rig.ReleaseRoot, "res", e.fileName), e.filePath);
        }
    }

    [Fact]
    public void The_loading_scene_shows_the_module_size_on_both_sides()
    {
        PlaceBossArchives();
        AsynLoadSceneGlobe.hotres = ModuleRelease.Boss;
        AsynLoadSceneGlobe.nextSceneIndex = 5;
        SceneLoadOperation.Register(5, "Game", rt => rt.CreateObject("game root"));
        try
        {
            _release.Runtime.CreateObject("Loading").AddComponent<AsynLoadScene>();
            Assert.True(_release.Rig.RunUntil(() => _release.Calls().Contains("LoadingView.StartLoadingRes"), 20), string.Join(" ", _release.Calls()));
            var size = Util.ToByteUnitFormat(_release.ModuleSize(ModuleRelease.Boss));
            Assert.Equal("0.6", size);
            Assert.Equal("0.6M/0.6M", UpdateManager.Instance.description);
            Assert.Empty(_release.Rig.HotresPaths);
        }
        finally
        {
            SceneLoadOperation.Unregister(5);
        }
    }
}
