namespace Pesk.Host.App;

/// <summary>Base of facade commands; a new command is created for every message.</summary>
public class ControllerCommand
{
    public virtual void Execute(IMessage message)
    {
    }
}
