using Pesk.Engine.Assets;
using Pesk.Engine.Core;

namespace Pesk.Host.Fish;

/// <summary>One named state of a fish: the clip to play, whether its hit colliders are on, its speed, length, material and effects.</summary>
public sealed class PropertyData
{
    /// <summary>State name, also the clip name ("Idle", "Hit", "Die", names containing "attack" ...).</summary>
    public string name = "";

    /// <summary>Whether the fish's hit colliders are enabled in this state.</summary>
    public bool collision = true;

    /// <summary>Authoring flag; the players do not read it.</summary>
    public bool loop;

    public float speed = 1f;

    /// <summary>Seconds the state lasts; what <c>Play</c> returns.</summary>
    public float length = 1f;

    /// <summary>Material shown in this state (sprite fish).</summary>
    public Material? mat;

    /// <summary>Restarted when the state is played; hidden when the player is disabled.</summary>
    public SceneObject? effect;

    /// <summary>Hidden when the state is played.</summary>
    public SceneObject? hideffect;
}
