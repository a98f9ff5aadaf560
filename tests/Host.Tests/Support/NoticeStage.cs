using Pesk.Engine.Bundles;
using Pesk.Engine.Core;
using Pesk.Engine.Templates;
using Pesk.Engine.UI;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;
using Pesk.Host.Scripting;
using Pesk.Host.Update;
using Nodes = System.Text.Json.Nodes;

namespace Pesk.Host.Tests.Support;

/// <summary>
/// A host sandbox with the first scene's layers (its entry component left out, so nothing
/// starts up), the panel templates in the package, a resource manager on "GameManager" with
/// the manifest loaded, and an event system, for driving the host's own screens with
/// injected pointer clicks.
/// </summary>
internal sealed class NoticeStage : IDisposable
{
    public NoticeStage(string? loadingPanel = PanelPackage.FromContent, string? abnormalPanel = PanelPackage.FromContent, bool noticeLayer = true)
    {
        Box = new HostSandbox();
        LOG.RegLogHander(true);
        AppConst.UpdateMode = true;
        Abonormal.Reset();
        PanelPackage.Write(Box.Package, loadingPanel, abnormalPanel);
        Runtime.Builtin = new BuiltinResources(PanelPackage.BuiltinDir);
        LoadFirstSceneLayers(noticeLayer);
        Runtime.CreateObject(ManagerName.Game);
        Resources = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        Resources.InitStartUp();
        Runtime.CreateObject("EventSystem").AddComponent<EventSystem>();
        Box.Ticks(1);
    }

    public HostSandbox Box { get; }

    public Runtime Runtime => Box.Runtime;

    public ResourceManager Resources { get; }

    public SceneObject? NoticeLayer => Runtime.Find(NoticePanels.NoticeLayerPath);

    public string Log() => Box.LogText();

    public void Tick(int frames = 1) => Box.Ticks(frames);

    /// <summary>Moves the pointer to the centre of <paramref name="target"/>, presses and releases it over two frames.</summary>
    public void Click(Component target)
    {
        Tick();
        var rect = (RectTransform)target.SceneObject.Transform;
        var corners = rect.GetWorldCorners();
        var centre = RectTransformUtility.WorldToScreenPoint(null, (corners[0] + corners[2]) / 2);
        Runtime.Input.MovePointer(centre);
        Tick();
        Runtime.Input.PressPointer();
        Tick();
        Runtime.Input.ReleasePointer();
        Tick();
    }

    /// <summary>The first scene as shipped, without the entry component on "AppMain" (and, on request, without the notice layer).</summary>
    private void LoadFirstSceneLayers(bool noticeLayer)
    {
        var file = Path.Combine(PanelPackage.BuiltinDir, "Scenes", "Main.json");
        var scene = Nodes.JsonNode.Parse(File.ReadAllText(file))!;
        var appMain = scene["objects"]!.AsArray().First(o => (string?)o!["name"] == "AppMain")!;
        appMain.AsObject().Remove("components");
        if (!noticeLayer)
        {
            var canvas = appMain["children"]![0]!["children"]![0]!;
            canvas.AsObject().Remove("children");
        }
        SceneData.Parse(scene.ToJsonString(), file).Load(Runtime);
    }

    public void Dispose()
    {
        Abonormal.Reset();
        Box.Dispose();
        Bundle.UnloadAll(true);
    }
}
