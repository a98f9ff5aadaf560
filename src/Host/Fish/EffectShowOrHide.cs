using Pesk.Engine.Core;

namespace Pesk.Host.Fish;

/// <summary>Numbered groups of effect objects, of which scripts show one at a time.</summary>
public sealed class EffectShowOrHide : Behaviour
{
    public EffectGroup?[] _Effect = [new EffectGroup()];

    public void HideAllEffect()
    {
        if (_Effect is null)
            return;
        foreach (var group in _Effect)
            SetAll(group?.effects, false);
    }

    /// <summary>Hides all, then shows group <paramref name="num"/> (1-based) when there is such a group.</summary>
    public void UpdateEffect(int num)
    {
        HideAllEffect();
        if (_Effect is null || num < 1 || num > _Effect.Length)
            return;
        if (_Effect[num - 1]?.effects is { Length: > 0 } select)
            ShowEffect(select);
    }

    public void ShowEffect(SceneObject?[]? select) => SetAll(select, true);

    private static void SetAll(SceneObject?[]? objects, bool active)
    {
        if (objects is null)
            return;
        foreach (var go in objects)
        {
            if (go is { IsAlive: true })
                go.SetActive(active);
        }
    }
}
