namespace Pesk.Host;

/// <summary>The facade command "DispatchMessage": hands a socket event to the scripts' Network.OnSocket.</summary>
public sealed class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (message.Body is not SocketEvent e)
            return;
        using var fn = Util.GetFunction("Network.OnSocket", true);
        fn?.Call(e.Code, e.Buffer);
    }
}
