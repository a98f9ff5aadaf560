using Pesk.Engine.Assets;
using Pesk.Engine.Core;
using Pesk.Engine.Rendering;

namespace Pesk.Engine.Tests.Rendering;

public sealed class RendererMaterialsTests
{
    [Fact]
    public void Materials_gives_the_renderer_its_own_copy_of_each_material_once()
    {
        var rt = new Runtime();
        var a = new Material("Fish/Body") { RenderQueue = 2000 };
        a.EnableKeyword("GLOW");
        var b = new Material("Fish/Fin");
        var first = rt.CreateObject("first").AddComponent<SpriteRenderer>();
        var second = rt.CreateObject("second").AddComponent<SpriteRenderer>();
        first.SharedMaterials = [a, null, b];
        second.SharedMaterials = [a, b];

        var own = first.Materials;
        own[0]!.RenderQueue = 3100;
        own[2]!.SetFloat("_Speed", 2);

        Assert.Equal(3, own.Length);
        Assert.Null(own[1]);
        Assert.NotSame(a, own[0]);
        Assert.True(own[0]!.IsKeywordEnabled("GLOW"));
        Assert.Equal(2000, a.RenderQueue);
        Assert.False(b.HasProperty("_Speed"));
        Assert.Same(a, second.SharedMaterials[0]);
        Assert.Equal(own, first.Materials);      // the same copies the next time
        Assert.Same(own[0], first.Material);     // the first one is also Material
        Assert.Equal(own, first.SharedMaterials);

        first.SharedMaterials = [a];             // new shared materials are copied again when asked
        Assert.NotSame(a, first.Materials[0]);
        Assert.NotSame(own[0], first.Materials[0]);
    }
}
