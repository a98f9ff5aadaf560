using Pesk.Engine.Core;

namespace Pesk.Host.Fish;

/// <summary>One numbered group of <see cref="EffectShowOrHide"/>: the objects shown together.</summary>
public sealed class EffectGroup
{
    public SceneObject?[] effects = [];
}
