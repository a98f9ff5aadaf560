using Pesk.Engine.Core;
using Pesk.Engine.UI;
using Pesk.Lua;

namespace Pesk.Host.Scripting;

/// <summary>A drop target: calls its script function with the object and the pointer event when something is dropped on it.</summary>
public class DropBehaviour : Behaviour, IDropHandler
{
    public LuaFunction? dropFunc;

    /// <summary>The object passed to the handler.</summary>
    public SceneObject? obj;

    public void SetGO(SceneObject? go)
    {
        if (go is not null)
            obj = go;
    }

    /// <summary>Stores <paramref name="func"/>, releasing the previous handle first.</summary>
    public void SetDrop(LuaFunction? func)
    {
        if (dropFunc is not null && !ReferenceEquals(dropFunc, func))
            dropFunc.Dispose();
        dropFunc = func;
    }

    public void OnDrop(PointerEventData eventData) => dropFunc?.Call(obj, eventData);

    protected override void OnDestroy()
    {
        dropFunc?.Dispose();
        dropFunc = null;
    }
}
