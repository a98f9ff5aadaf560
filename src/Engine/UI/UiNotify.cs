using Pesk.Engine.Core;
using Pesk.Engine.Logging;

namespace Pesk.Engine.UI;

/// <summary>Delivers UI notifications to the UI behaviours of objects, catching what they throw.</summary>
internal static class UiNotify
{
    public static void Call(UIBehaviour target, Action<UIBehaviour> call)
    {
        try
        {
            call(target);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    /// <summary>Calls <paramref name="call"/> on every UI behaviour of <paramref name="obj"/>.</summary>
    public static void Object(SceneObject obj, Action<UIBehaviour> call)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UIBehaviour ui && ui.IsAlive && ui.Awoken)
                Call(ui, call);
        }
    }

    /// <summary>Calls <paramref name="call"/> on every UI behaviour of <paramref name="obj"/> and its descendants.</summary>
    public static void Tree(SceneObject obj, Action<UIBehaviour> call)
    {
        Object(obj, call);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].IsAlive)
                Tree(children[i].SceneObject, call);
        }
    }
}
