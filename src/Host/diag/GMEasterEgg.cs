using Pesk.Engine;

namespace Pesk.Host;

/// <summary>Keeps the game-master panel of the hall screen visible once it appears; its object survives scene changes.</summary>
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
        if (Runtime.Find(PanelPath) is { } panel)
        {
            GM = panel;
            panel.SetActive(true);
        }
    }
}
