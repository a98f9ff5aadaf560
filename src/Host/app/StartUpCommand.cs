namespace Pesk.Host;

/// <summary>Registers the socket dispatch command and creates the managers in their fixed order.</summary>
public sealed class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
    }
}
