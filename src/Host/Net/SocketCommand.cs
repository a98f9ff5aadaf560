using Pesk.Engine.Core;
using Pesk.Host.App;
using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Net;

/// <summary>The facade command "DispatchMessage": hands a socket event to the scripts' Network.OnSocket.</summary>
public sealed class SocketCommand : ControllerCommand
{
    // The handler is looked up once per frame and state, not once per message: a frame can carry
    // thousands of messages, and a script that replaces Network.OnSocket is seen from the next frame.
    private static LuaFunction? s_onSocket;
    private static LuaState? s_state;
    private static int s_frame = -1;

    public override void Execute(IMessage message)
    {
        if (message.Body is not SocketEvent e)
            return;
        OnSocket()?.Call(e.Code, e.Buffer);
    }

    private static LuaFunction? OnSocket()
    {
        var frame = Runtime.CurrentOrNull?.Time.FrameCount ?? -1;
        // Within a frame the state only changes by a reload, which closes the old one.
        if (frame == s_frame && s_state is { IsClosed: false })
            return s_onSocket;
        var state = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.lua;
        s_onSocket?.Dispose();
        s_onSocket = state?.GetFunction("Network.OnSocket", true);
        s_state = state;
        s_frame = frame;
        return s_onSocket;
    }
}
