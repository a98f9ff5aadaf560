using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Fish;

/// <summary>The script surface of <see cref="UISkewImage"/>; the image's own members come from <c>Engine.Image</c>.</summary>
internal static class UISkewImageScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<UISkewImage>("UISkewImage")
            .Property("NeedVary", (UISkewImage s) => s.NeedVary, (s, v) => s.NeedVary = v)
            .Property("OffsetLeftButtom", (UISkewImage s) => s.OffsetLeftButtom, (s, v) => s.OffsetLeftButtom = v)
            .Property("OffsetRightButtom", (UISkewImage s) => s.OffsetRightButtom, (s, v) => s.OffsetRightButtom = v)
            .Property("OffsetLeftTop", (UISkewImage s) => s.OffsetLeftTop, (s, v) => s.OffsetLeftTop = v)
            .Property("OffsetRightTop", (UISkewImage s) => s.OffsetRightTop, (s, v) => s.OffsetRightTop = v);
}
