using Pesk.Engine.Core;

namespace Pesk.Engine.UI;

/// <summary>
/// Base of UI components: a behaviour that also hears about its rectangle, its parent, canvas
/// groups and canvases above it.
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    /// <summary>The rectangle transform of the object, or none when it has a plain transform.</summary>
    public RectTransform? RectTransform => SceneObject.Transform as RectTransform;

    /// <summary>The size of this object's rectangle changed.</summary>
    protected internal virtual void OnRectTransformDimensionsChange()
    {
    }

    /// <summary>The object's parent is about to change.</summary>
    protected internal virtual void OnBeforeTransformParentChanged()
    {
    }

    /// <summary>The object's parent changed.</summary>
    protected internal virtual void OnTransformParentChanged()
    {
    }

    /// <summary>An animation wrote properties of this object.</summary>
    protected internal virtual void OnDidApplyAnimationProperties()
    {
    }

    /// <summary>A canvas group on this object or above it changed.</summary>
    protected internal virtual void OnCanvasGroupChanged()
    {
    }

    /// <summary>The canvas above this object changed (enabled, disabled, moved).</summary>
    protected internal virtual void OnCanvasHierarchyChanged()
    {
    }

    /// <summary>Tells the UI behaviours of an object that an animation wrote its properties.</summary>
    public static void NotifyAnimationApplied(SceneObject obj)
    {
        foreach (var c in obj.Components.ToArray())
        {
            if (c is UIBehaviour ui && c.IsAlive)
                UiNotify.Call(ui, static u => u.OnDidApplyAnimationProperties());
        }
    }
}
