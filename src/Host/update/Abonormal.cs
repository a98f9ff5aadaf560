/*
 * Accepts the notice dialog's title, button names and text anchor without keeping them; only Show
 * has an effect, logging its text as an error without invoking either callback.
 */
using Pesk.Engine;

namespace Pesk.Host;

/// <summary>The modal notice dialog with one or two buttons.</summary>
public static class Abonormal
{
    public static void SetTextAnchor(int textAnchor)
    {
    }

    public static void SetTitle(string title)
    {
    }

    public static void SetButtonName(string cancel, string confirm)
    {
    }

    public static void Show(string text, Action? callbackConfirm, Action? callbackCancel, bool stay) =>
        EngineLog.Error("Abonormal: the notice dialog is not built yet: " + text);
}
