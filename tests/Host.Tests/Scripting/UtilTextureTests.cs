using Pesk.Engine.Assets;
using Pesk.Host.Scripting;
using Pesk.Testing.Scripting;

namespace Pesk.Host.Tests.Scripting;

/// <summary>Texture helpers beside the ones of the general half of Util.</summary>
public sealed class UtilTextureTests : IDisposable
{
    private readonly ScriptRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Texture_formats_come_by_number()
    {
        Assert.Equal(TextureFormat.RGBA32, Util.GetTextureFormatByInt(4));
        Assert.Equal(TextureFormat.Alpha8, Util.GetTextureFormatByInt(1));
        Assert.Equal(5, _rig.Eval<int>("Pesk.Util.GetTextureFormatByInt(5)"));
        Assert.Equal(3, _rig.Eval<int>("Engine.TextureFormat.RGB24"));
    }
}
