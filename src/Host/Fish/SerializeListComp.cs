using Pesk.Engine.Assets;
using Pesk.Engine.Core;

namespace Pesk.Host.Fish;

/// <summary>Lists filled in the template for scripts to read; no behaviour.</summary>
public sealed class SerializeListComp : Behaviour
{
    public List<LuaSerialize> luaSerializeList = new();
    public List<Texture?> texList = new();
    public List<SceneObject?> goList = new();
    public List<EngineObject?> objList = new();
}
