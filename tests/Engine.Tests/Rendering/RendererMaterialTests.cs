using Pesk.Engine.Assets;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;

namespace Pesk.Engine.Tests.Rendering;

public sealed class RendererMaterialTests
{
    [Fact]
    public void Materials_copies_every_slot_once_and_leaves_the_shared_ones_alone()
    {
        var rt = new Runtime();
        var renderer = rt.CreateObject("fish").AddComponent<SkinnedMeshRenderer>();
        var body = new Material("Fish/Body") { Name = "body" };
        var glow = new Material("Fish/Glow") { Name = "glow" };
        renderer.SharedMaterials = [body, null, glow];

        var first = renderer.Materials;
        Assert.Equal(["body (Instance)", null, "glow (Instance)"], first.Select(m => m?.Name));
        Assert.NotSame(body, first[0]);
        Assert.Equal(first, renderer.Materials);
        Assert.Equal(first, renderer.SharedMaterials);
        Assert.Same(first[0], renderer.Material);

        first[0]!.Color = new Color(1, 0, 0, 1);
        Assert.Equal(Color.White, body.Color);

        // Giving shared materials again drops the copies.
        renderer.SharedMaterials = [body];
        Assert.Same(body, renderer.SharedMaterial);
        Assert.NotSame(body, renderer.Materials[0]);
    }
}
