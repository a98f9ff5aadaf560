using Pesk.Engine.Core;
using Pesk.Host.Net;
using Pesk.Host.Scripting;

namespace Pesk.Host.App;

/// <summary>Base component of the managers: the other managers, looked up by name through the facade when asked for.</summary>
public class Base : Behaviour
{
    protected static LuaManager? LuaManager => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);

    protected static NetworkManager? NetManager => AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network);

    protected static SoundManager? SoundManager => AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound);

    protected static TimerManager? TimerManager => AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer);

    protected static ObjectPoolManager? PoolManager => AppFacade.Instance.GetManager<ObjectPoolManager>(ManagerName.ObjectPool);

    protected static ResourceManager? ResourceManager => AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
}
