using Pesk.Engine.Assets;

namespace Pesk.Engine.Animation;

/// <summary>One frame of a sprite animation: from <see cref="Time"/> seconds on, the object shows <see cref="Sprite"/>.</summary>
public readonly record struct SpriteKeyframe(float Time, Sprite? Sprite);
