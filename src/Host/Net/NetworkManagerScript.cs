using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Net;

/// <summary>The script surface of <see cref="NetworkManager"/> (framework module).</summary>
internal static class NetworkManagerScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<NetworkManager>("Pesk.NetworkManager")
            .Method("OnInit", (NetworkManager m) => m.OnInit())
            .Method("InitNet", (NetworkManager m, int clientType) => m.InitNet(clientType))
            .Method("SetDesEncryptFun", (NetworkManager m) => m.SetDesEncryptFun())
            .Method("ClearEncryptFun", (NetworkManager m) => m.ClearEncryptFun())
            .Method("Unload", (NetworkManager m) => m.Unload())
            .Method("SetRecvMaxSize", (NetworkManager m, int maxSize) => m.SetRecvMaxSize(maxSize))
            .Method("SendConnect", (NetworkManager m) => m.SendConnect())
            .Method("Close", (NetworkManager m) => m.Close())
            .Method("SendBufferMessageSync", (NetworkManager m, ByteBuffer buffer) => m.SendBufferMessageSync(buffer))
            .Method("SendMessage", (NetworkManager m, ByteBuffer buffer) => m.SendMessage(buffer))
            .Method("SendMessageSync", (NetworkManager m, byte[] bytes) => m.SendMessageSync(bytes))
            .Method("IsConnected", (NetworkManager m) => m.IsConnected())
            .Static("AddEvent", (int _event, ByteBuffer? data) => NetworkManager.AddEvent(_event, data));
}
