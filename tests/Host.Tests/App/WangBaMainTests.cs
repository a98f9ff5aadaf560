using Pesk.Engine.Core;
using Pesk.Engine.Platform;
using Pesk.Engine.UI;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;
using Pesk.Host.Platform;
using Pesk.Host.Tests.Support;

namespace Pesk.Host.Tests.App;

public sealed class WangBaMainTests : IDisposable
{
    private readonly HostSandbox _box = new();

    public void Dispose()
    {
        WangBaMain.Reset();
        _box.Dispose();
    }

    private void PlayWindowsFrom(string dataPath)
    {
        var facts = PlatformFacts.Current;
        PlatformFacts.Current = new PlatformFacts
        {
            Platform = RuntimePlatform.WindowsPlayer,
            DataPath = dataPath,
            StreamingAssetsPath = facts.StreamingAssetsPath,
            PersistentDataPath = facts.PersistentDataPath,
        };
    }

    private (SceneObject obj, Text label) NewEdition()
    {
        var obj = _box.Runtime.CreateObject("WangBa", new Transform(), null, active: false);
        var label = _box.Runtime.CreateObject("Label", new RectTransform(), obj.Transform).AddComponent<Text>();
        var w = obj.AddComponent<WangBaMain>();
        w.txText = label;
        obj.SetActive(true);
        return (obj, label);
    }

    [Fact]
    public void The_side_file_beside_the_executable_gives_the_code()
    {
        var game = Path.Combine(_box.Root, "game");
        Directory.CreateDirectory(Path.Combine(game, "Mono", "Others"));
        FileEncryptDecrypt.Encrypt(Path.Combine(game, "Mono", "Others", "ch"), "WB0042", CipherKeys.SideFileKey);
        PlayWindowsFrom(game + "/tqrmla_Data");
        LOG.RegLogHander(true);

        var (_, label) = NewEdition();
        Assert.True(WangBaMain.IsTrue);
        Assert.Equal("WB0042", WangBaMain.code);
        Assert.Equal("WB0042", label.Value);
        Assert.False(label.SceneObject.ActiveSelf);
        Assert.Contains("wangba code::WB0042", _box.LogText());
    }

    [Fact]
    public void A_missing_side_file_is_logged_and_the_code_stays_empty()
    {
        PlayWindowsFrom(_box.Root + "/nowhere/tqrmla_Data");
        LOG.RegLogHander(true);
        NewEdition();
        Assert.True(WangBaMain.IsTrue);
        Assert.Equal("", WangBaMain.code);
        Assert.Contains("WangBaMain ch file is not exists  path::" + WangBaMain.SideFilePath(_box.Root + "/nowhere/tqrmla_Data"), _box.LogText());
    }

    [Fact]
    public void Other_platforms_only_hide_the_label()
    {
        var (_, label) = NewEdition();
        Assert.False(WangBaMain.IsTrue);
        Assert.False(label.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_side_path_is_in_Windows_form() =>
        Assert.Equal(@"C:\Games\Pesk\Mono\Others\ch", WangBaMain.SideFilePath("C:/Games/Pesk/tqrmla_Data"));
}
