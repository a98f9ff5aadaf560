using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Host.Paths;

namespace Pesk.Host.Tests.Paths;

public sealed class PathAuthoringTests : PathTestScope
{
    /// <summary>Stands in for the tweening library's path component.</summary>
    public sealed class TweenPathProbe : Behaviour
    {
        public int loops = -1;
    }

    [Fact]
    public void PathConvert_makes_every_tween_path_below_it_run_once()
    {
        var rt = new Runtime(new HeadlessBackend());
        var root = rt.CreateObject("paths");
        var convert = root.AddComponent<PathConvert>();
        var own = root.AddComponent<TweenPathProbe>();
        var child = rt.CreateObject("a", root.Transform).AddComponent<TweenPathProbe>();
        var hidden = rt.CreateObject("b", root.Transform);
        hidden.SetActive(false);
        var deep = rt.CreateObject("c", hidden.Transform).AddComponent<TweenPathProbe>();
        var outside = rt.CreateObject("elsewhere").AddComponent<TweenPathProbe>();

        int count = convert.Convert<TweenPathProbe>(static (p, n) => p.loops = n);

        Assert.Equal(3, count);
        Assert.Equal((1, 1, 1, -1), (own.loops, child.loops, deep.loops, outside.loops));
    }

    [Fact]
    public void Path_components_come_from_templates_by_name_with_their_defaults()
    {
        var rt = new Runtime(new HeadlessBackend());
        rt.Components.RegisterAssembly(typeof(PathComp).Assembly);
        foreach (var name in new[] { "PathComp", "PathTag", "PathConvert" })
            Assert.True(rt.Components.Contains(name), name);

        var tag = rt.CreateObject("path").AddComponent<PathTag>();
        Assert.Equal((false, "", "", 1), (tag.is3D, tag.remarks, tag.pathName, tag.layer));
        Assert.Empty(tag.nodeParam);
    }
}
