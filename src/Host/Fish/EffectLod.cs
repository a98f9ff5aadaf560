using Pesk.Engine.Core;

namespace Pesk.Host.Fish;

/// <summary>Drops effect objects by detail level when created: 3 high, 2 middle, 1 or less low.</summary>
public sealed class EffectLod : Behaviour
{
    /// <summary>Set by scripts before the effects are created.</summary>
    public static int LodLevel = 3;

    public List<SceneObject?> highList = new();
    public List<SceneObject?> middleList = new();
    public List<SceneObject?> highShowList = new();
    public List<SceneObject?> middleShowList = new();

    protected override void Awake()
    {
        var level = LodLevel;
        if (level <= 2)
            SetAll(highList, false);
        if (level <= 1)
            SetAll(middleList, false);
        if (level > 2)
            SetAll(highShowList, true);
        if (level >= 2)
            SetAll(middleShowList, true);
    }

    private static void SetAll(List<SceneObject?>? list, bool active)
    {
        if (list is null)
            return;
        foreach (var go in list)
        {
            if (go is { IsAlive: true })
                go.SetActive(active);
        }
    }
}
