using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Core;
using Pesk.Engine.Rendering;
using Pesk.Host.Scripting;

namespace Pesk.Host.Fish;

/// <summary>Puts every material of the object's active renderers into one render queue.</summary>
public sealed class SetRenderQueue : Behaviour
{
    public int m_queue = Material.TransparentQueue;
    public float posValue;

    protected override void Start() => UpdateQueue();

    /// <summary>Each active renderer here and below gets its own material copies, all in <see cref="m_queue"/>.</summary>
    public void UpdateQueue()
    {
        foreach (var renderer in SceneObject.GetComponentsInChildren<Renderer>())
        {
            if (!renderer.Enabled)
                continue;
            foreach (var material in renderer.Materials)
            {
                if (material is not null)
                    material.RenderQueue = m_queue;
            }
        }
    }

    /// <summary>Raises the object's render order so that its lowest item, children included, sits at 10.</summary>
    public void AdjustOrderInLayer() => RenderOrder.Adjust(SceneObject, 10, true);

    public void UpdateWorldPosition()
    {
        posValue += 10;
        Transform.Position = new Vector3(posValue, posValue, 0);
    }
}
