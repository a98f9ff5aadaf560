using Pesk.Engine.Core;

namespace Pesk.Host.App;

/// <summary>Base of views that receive facade messages.</summary>
public class View : Behaviour
{
    public virtual void OnMessage(IMessage message)
    {
    }
}
