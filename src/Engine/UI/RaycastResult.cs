using System.Numerics;
using Pesk.Engine.Core;

namespace Pesk.Engine.UI;

/// <summary>What the pointer hit: the object, the graphic or renderer, and where.</summary>
public readonly record struct RaycastResult
{
    public SceneObject? SceneObject { get; init; }

    /// <summary>The graphic or renderer that was hit.</summary>
    public Component? Hit { get; init; }

    public Vector2 ScreenPosition { get; init; }

    public Vector3 WorldPosition { get; init; }

    /// <summary>Distance from the camera along its view; 0 for UI.</summary>
    public float Distance { get; init; }

    public int SortingLayer { get; init; }

    public int SortingOrder { get; init; }

    public bool IsValid => SceneObject is { IsAlive: true };
}
