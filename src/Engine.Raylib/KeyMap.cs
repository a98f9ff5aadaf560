using Pesk.Engine.Input;
using Raylib_cs;

namespace Pesk.Engine.Raylib;

/// <summary>The engine's keys and their raylib keys.</summary>
internal static class KeyMap
{
    public static readonly (KeyCode key, KeyboardKey raylib)[] Keys = Build();

    private static (KeyCode, KeyboardKey)[] Build()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up),
            (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl),
        };
        for (var i = 0; i < 10; i++)
            list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 26; i++)
            list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 12; i++)
            list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    private static readonly Dictionary<nuint, KeyCode> s_keysyms = BuildKeysyms();

    /// <summary>The engine's key of an X keysym (the unshifted symbol of the key), or none.</summary>
    public static KeyCode? FromKeysym(nuint keysym) => s_keysyms.TryGetValue(keysym, out var key) ? key : null;

    private static Dictionary<nuint, KeyCode> BuildKeysyms()
    {
        var map = new Dictionary<nuint, KeyCode>
        {
            [0xff08] = KeyCode.Backspace,
            [0xff09] = KeyCode.Tab,
            [0xff0d] = KeyCode.Return,
            [0xff1b] = KeyCode.Escape,
            [0x0020] = KeyCode.Space,
            [0xffff] = KeyCode.Delete,
            [0xff52] = KeyCode.UpArrow,
            [0xff54] = KeyCode.DownArrow,
            [0xff53] = KeyCode.RightArrow,
            [0xff51] = KeyCode.LeftArrow,
            [0xffe1] = KeyCode.LeftShift,
            [0xffe3] = KeyCode.LeftControl,
        };
        for (var i = 0; i < 10; i++)
            map[(nuint)('0' + i)] = KeyCode.Alpha0 + i;
        for (var i = 0; i < 26; i++)
            map[(nuint)('a' + i)] = KeyCode.A + i;
        for (var i = 0; i < 12; i++)
            map[(nuint)(0xffbe + i)] = KeyCode.F1 + i;
        return map;
    }
}
