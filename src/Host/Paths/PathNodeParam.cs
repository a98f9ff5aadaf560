namespace Pesk.Host.Paths;

/// <summary>Authoring record of one path node: its time scale and event trigger.</summary>
public sealed class PathNodeParam
{
    public float timeScale = 1f;
    public string eventTrigger = "";
}
