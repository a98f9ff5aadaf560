using Pesk.Engine.Core;
using Pesk.Engine.Input;
using Pesk.Lua;

namespace Pesk.Engine.Scripting;

/// <summary><c>Engine.Input</c> (keys, mouse buttons, the pointer) with <c>Engine.KeyCode</c>, for the current frame.</summary>
internal static class InputScript
{
    internal static void Register(LuaState lua)
    {
        lua.RegisterStaticType("Engine.Input")
            .Static("GetKey", (KeyCode key) => Input.GetKey(key))
            .Static("GetKeyDown", (KeyCode key) => Input.GetKeyDown(key))
            .Static("GetKeyUp", (KeyCode key) => Input.GetKeyUp(key))
            .Static("GetMouseButton", (int button) => Input.GetMouseButton(button))
            .Static("GetMouseButtonDown", (int button) => Input.GetMouseButtonDown(button))
            .Static("GetMouseButtonUp", (int button) => Input.GetMouseButtonUp(button))
            .StaticReadOnly("mousePosition", () => new System.Numerics.Vector3(Input.PointerPosition, 0))
            .StaticReadOnly("mouseScrollDelta", () => Input.ScrollDelta)
            .StaticReadOnly("anyKey", () => Input.AnyKey)
            .StaticReadOnly("anyKeyDown", () => Input.AnyKeyDown)
            .StaticReadOnly("touchCount", () => Input.TouchCount)
            .StaticReadOnly("inputString", () => Input.InputString)
            .StaticProperty("multiTouchEnabled", () => Input.MultiTouchEnabled, v => Input.MultiTouchEnabled = v);
        lua.RegisterEnum<KeyCode>("Engine.KeyCode");
    }

    private static InputState Input => Runtime.Current.Input;
}
