using Pesk.Engine.Core;

namespace Pesk.Host.Fish;

/// <summary>Shows one group of turret effect objects at a time; all hidden when created.</summary>
public sealed class TurretEffect : Behaviour
{
    public SceneObject?[] idleEffects = [];
    public SceneObject?[] attackEffects = [];
    public SceneObject?[] rampageIdleEffects = [];
    public SceneObject?[] rampageAttackEffects = [];
    public SceneObject?[] switchEffects = [];
    public SceneObject?[] enterEffects = [];

    protected override void Awake() => HideAllEffect();

    public void HideAllEffect()
    {
        SetActive(idleEffects, false);
        SetActive(attackEffects, false);
        SetActive(rampageIdleEffects, false);
        SetActive(rampageAttackEffects, false);
        SetActive(switchEffects, false);
        SetActive(enterEffects, false);
    }

    /// <summary>Hides all, then shows the group of <paramref name="index"/>: 0 enter, 2 attack, 3 rampage attack, 4 rampage idle, 5 switch, any other idle.</summary>
    public void UpdateEffect(int index)
    {
        HideAllEffect();
        ShowEffect(index switch
        {
            0 => enterEffects,
            2 => attackEffects,
            3 => rampageAttackEffects,
            4 => rampageIdleEffects,
            5 => switchEffects,
            _ => idleEffects,
        });
    }

    public void ShowEffect(SceneObject?[]? objs) => SetActive(objs, true);

    private static void SetActive(SceneObject?[]? objs, bool active)
    {
        if (objs is null)
            return;
        foreach (var o in objs)
        {
            if (o is { IsAlive: true })
                o.SetActive(active);
        }
    }
}
