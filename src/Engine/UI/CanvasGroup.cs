using Pesk.Engine.Core;

namespace Pesk.Engine.UI;

/// <summary>Fades, disables or lets clicks through everything below its object.</summary>
public sealed class CanvasGroup : UIBehaviour
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v == _alpha)
                return;
            _alpha = v;
            Changed();
        }
    }

    /// <summary>When false, controls below do not react to the pointer.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (value == _interactable)
                return;
            _interactable = value;
            Changed();
        }
    }

    /// <summary>When false, graphics below are not hit by the pointer; clicks pass through.</summary>
    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set
        {
            if (value == _blocksRaycasts)
                return;
            _blocksRaycasts = value;
            Changed();
        }
    }

    /// <summary>Stops the groups above from affecting this part of the tree.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (value == _ignoreParentGroups)
                return;
            _ignoreParentGroups = value;
            Changed();
        }
    }

    protected internal override void OnEnable() => Changed();

    protected internal override void OnDisable() => Changed();

    /// <summary>Whether the groups above <paramref name="t"/> (and on it) let controls react.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            var comps = p.SceneObject.Components;
            var stop = false;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup { IsAlive: true, Enabled: true } g)
                {
                    if (!g._interactable)
                        return false;
                    stop |= g._ignoreParentGroups;
                }
            }
            if (stop)
                return true;
        }
        return true;
    }

    private void Changed()
    {
        if (IsAlive && Awoken)
            UiNotify.Tree(SceneObject, static u => u.OnCanvasGroupChanged());
    }
}
