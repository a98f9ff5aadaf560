using Pesk.Engine;

namespace Pesk.Host;

/// <summary>Base of views that receive facade messages.</summary>
public class View : Behaviour
{
    public virtual void OnMessage(IMessage message)
    {
    }
}
