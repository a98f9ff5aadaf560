using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Templates;
using Pesk.Engine.UI;
using Pesk.Host.App;
using Pesk.Host.Scripting;

namespace Pesk.Host.Update;

/// <summary>
/// What the loading panel and the notice dialog share: the notice layer of the first scene,
/// building a panel from its template under it, and looking up the children the code needs
/// with a clear error for each one the template lacks.
/// </summary>
internal static class NoticePanels
{
    public const string NoticeLayerPath = "AppMain/UIRoot/Canvas/FX_NOTICE";

    /// <summary>The notice layer of the current scene, or none.</summary>
    public static SceneObject? FindNoticeLayer() => Runtime.CurrentOrNull?.Find(NoticeLayerPath);

    /// <summary>
    /// Loads the template <paramref name="name"/> from <paramref name="path"/> through the
    /// resource manager and instantiates it under <paramref name="layer"/> at local position
    /// zero and scale one; none, with the error logged, when it cannot be had.
    /// </summary>
    public static SceneObject? Build(string owner, SceneObject layer, string path, string name)
    {
        var resources = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        if (resources is null)
        {
            EngineLog.Error($"{owner}: no resource manager; the template {path}/{name} cannot be loaded");
            return null;
        }
        var template = resources.LoadPrefab(path, name, true);
        if (template is null)
        {
            EngineLog.Error($"{owner}: the template {name} was not found in {path} (bundle {ResourceManager.BundleNameOf(path, name, true)})");
            return null;
        }
        try
        {
            var panel = layer.Runtime.Instantiate(template, layer.Transform);
            panel.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            panel.Transform.LocalScale = System.Numerics.Vector3.One;
            return panel;
        }
        catch (TemplateException ex)
        {
            EngineLog.Error($"{owner}: the template {name} cannot be built: {ex.Message}");
            return null;
        }
    }

    /// <summary>The descendant at <paramref name="path"/>; none, with an error naming the template and the path, when missing.</summary>
    public static SceneObject? Child(string owner, SceneObject panel, string template, string path)
    {
        var found = panel.Transform.Find(path);
        if (found is null)
        {
            EngineLog.Error($"{owner}: the template {template} has no child {path}");
            return null;
        }
        return found.SceneObject;
    }

    /// <summary>The component <typeparamref name="T"/> of the descendant at <paramref name="path"/> ("" is the panel itself); none, with an error, when either is missing.</summary>
    public static T? Part<T>(string owner, SceneObject? obj, string template, string path) where T : Component
    {
        if (obj is null)
            return null;
        var found = obj.GetComponent<T>();
        if (found is null)
            EngineLog.Error($"{owner}: the template {template} has no {typeof(T).Name} on {path}");
        return found;
    }

    public static void SetActive(SceneObject? obj, bool active)
    {
        if (obj is { IsAlive: true })
            obj.SetActive(active);
    }

    public static void SetText(Text? label, string text)
    {
        if (label is { IsAlive: true })
            label.Value = text;
    }
}
