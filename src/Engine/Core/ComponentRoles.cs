namespace Pesk.Engine.Core;

/// <summary>What the frame's walks of the scene look for in a component, known per type.</summary>
[Flags]
internal enum ComponentRoles
{
    None = 0,
    Renderer = 1,
    /// <summary>A canvas, canvas group or mask: the UI walk's own components.</summary>
    UiNode = 2,
    Graphic = 4,
    EventHandler = 8,
    MeshModifier = 16,
    Canvas = 32,
    /// <summary>A behaviour that overrides <see cref="Behaviour.OnTriggerEnter2D"/>.</summary>
    TriggerEnter = 64,
    TriggerStay = 128,
    TriggerExit = 256,
}
