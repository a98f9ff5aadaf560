using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.UI;

/// <summary>The script surface of <see cref="GetCanvasSize"/>: the first instance <c>Ins</c> and each instance's size.</summary>
internal static class GetCanvasSizeScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<GetCanvasSize>("GetCanvasSize")
            .StaticProperty("Ins", () => GetCanvasSize.Ins, v => GetCanvasSize.Ins = v)
            .Property("canvasSizeX", (GetCanvasSize c) => c.canvasSizeX, (c, v) => c.canvasSizeX = v)
            .Property("canvasSizeY", (GetCanvasSize c) => c.canvasSizeY, (c, v) => c.canvasSizeY = v);
}
