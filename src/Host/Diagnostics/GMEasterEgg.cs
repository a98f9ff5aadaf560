using Pesk.Engine.Core;

namespace Pesk.Host.Diagnostics;

/// <summary>
/// Keeps the game-master panel of the hall screen visible once the hall is up, hidden panel
/// included; its object survives scene changes.
/// </summary>
public sealed class GMEasterEgg : Behaviour
{
    public const string PanelPath = "Canvas/HallPanel/Panel/GM";

    /// <summary>The panel, once found.</summary>
    public SceneObject? GM;

    protected override void Start() => Runtime.DontDestroyOnLoad(SceneObject);

    protected override void Update()
    {
        if (GM is { IsAlive: true })
            return;
        GM = null;
        if (FindPanel() is { } panel)
        {
            GM = panel;
            panel.SetActive(true);
        }
    }

    // The panel itself may be hidden; only the hall above it has to be up.
    private SceneObject? FindPanel()
    {
        var slash = PanelPath.IndexOf('/');
        var rootName = PanelPath[..slash];
        foreach (var root in Runtime.Roots)
        {
            if (root.IsAlive && root.ActiveInHierarchy && root.Name == rootName
                && root.Transform.Find(PanelPath[(slash + 1)..]) is { } t && t.Parent is { } parent && parent.SceneObject.ActiveInHierarchy)
                return t.SceneObject;
        }
        return null;
    }
}
