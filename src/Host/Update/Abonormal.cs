using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.UI;

namespace Pesk.Host.Update;

/// <summary>
/// The modal notice dialog with one button (confirm2) or two (confirm and cancel), built from
/// the template AbnormalPanel ("Prefabs/Update") under the notice layer of the first scene.
/// Title, button texts and message alignment set before <see cref="Show"/> hold until the next
/// <see cref="Close"/>. Without a notice layer or template nothing is shown and no action runs.
/// </summary>
public static class Abonormal
{
    public const string TemplatePath = "Prefabs/Update";
    public const string TemplateName = "AbnormalPanel";
    private const string Owner = "Abonormal";

    public const string DefaultTitle = "提示";
    public const string DefaultCancel = "取消";
    public const string DefaultConfirm = "确定";

    /// <summary>Middle centre, in the engine's numbering of text anchors (0 upper left … 8 lower right).</summary>
    public const int DefaultAnchor = 4;

    private static SceneObject? s_panel;
    private static Button? s_confirm;
    private static Button? s_cancel;
    private static Button? s_confirm2;
    private static Text? s_confirmLable;
    private static Text? s_cancelLable;
    private static Text? s_confirm2Lable;
    private static Text? s_content;
    private static Text? s_titleLable;

    /// <summary>The alignment of the message at the next <see cref="Show"/>.</summary>
    public static int anchor { get; private set; } = DefaultAnchor;

    public static string titleStr { get; private set; } = DefaultTitle;

    public static string cancelStr { get; private set; } = DefaultCancel;

    public static string confirmStr { get; private set; } = DefaultConfirm;

    /// <summary>The dialog; none until <see cref="Load"/> builds it, and none again once closed or destroyed.</summary>
    public static SceneObject? panel => s_panel is { IsAlive: true } p ? p : null;

    public static Button? confirm => Alive(s_confirm);

    public static Button? cancel => Alive(s_cancel);

    public static Button? confirm2 => Alive(s_confirm2);

    public static Text? confirmLable => Alive(s_confirmLable);

    public static Text? cancelLable => Alive(s_cancelLable);

    public static Text? confirm2Lable => Alive(s_confirm2Lable);

    /// <summary>The message (child "bg_in/content").</summary>
    public static Text? content => Alive(s_content);

    public static Text? titleLable => Alive(s_titleLable);

    public static void SetTitle(string title) => titleStr = title ?? "";

    /// <summary>The button texts of the next <see cref="Show"/>, cancel first.</summary>
    public static void SetButtonName(string cancel, string confirm)
    {
        cancelStr = cancel ?? "";
        confirmStr = confirm ?? "";
    }

    /// <summary>The message alignment of the next <see cref="Show"/>; a value outside 0 to 8 is logged and ignored.</summary>
    public static void SetTextAnchor(int textAnchor)
    {
        if (textAnchor is < 0 or > 8)
        {
            EngineLog.Error($"Abonormal.SetTextAnchor: {textAnchor} is not a text anchor (0 to 8); keeping {anchor}");
            return;
        }
        anchor = textAnchor;
    }

    /// <summary>Back to the title "提示", the buttons "取消" and "确定" and a centred message.</summary>
    public static void Reset()
    {
        titleStr = DefaultTitle;
        cancelStr = DefaultCancel;
        confirmStr = DefaultConfirm;
        anchor = DefaultAnchor;
    }

    /// <summary>Builds the dialog if absent, puts it above its siblings and hides its buttons.</summary>
    public static void Load()
    {
        if (panel is null && !Create())
            return;
        s_panel!.Transform.SetAsLastSibling();
        NoticePanels.SetActive(confirm?.SceneObject, false);
        NoticePanels.SetActive(confirm2?.SceneObject, false);
        NoticePanels.SetActive(cancel?.SceneObject, false);
    }

    /// <summary>
    /// Shows <paramref name="text"/>: with a cancel action two buttons, without one a single
    /// button. Confirm closes the dialog unless <paramref name="stay"/> is set, then runs its
    /// action; cancel always closes it, then runs its action.
    /// </summary>
    public static void Show(string text, Action? callbackConfirm, Action? callbackCancel, bool stay) =>
        TryShow(text, callbackConfirm, callbackCancel, stay);

    /// <summary>
    /// <see cref="Show"/>, telling whether the dialog is up with the buttons its layout needs.
    /// False (the error logged, the dialog closed, no action run) when there is no notice layer,
    /// no template, or the template lacks one of those buttons.
    /// </summary>
    public static bool TryShow(string text, Action? callbackConfirm, Action? callbackCancel, bool stay)
    {
        text ??= "";
        Load();
        if (panel is not { } p)
        {
            EngineLog.Error("Abonormal: the notice dialog cannot be shown: " + text);
            return false;
        }
        p.Transform.SetAsLastSibling();
        NoticePanels.SetText(confirmLable, confirmStr);
        NoticePanels.SetText(confirm2Lable, confirmStr);
        NoticePanels.SetText(cancelLable, cancelStr);
        NoticePanels.SetText(titleLable, titleStr);
        if (content is { } message)
        {
            message.Value = text;
            message.Alignment = (TextAnchor)anchor;
        }

        if (callbackCancel is not null)
        {
            if (confirm is not { } yes || cancel is not { } no)
                return Fail("the two-button layout needs the children confirm and cancel", text);
            yes.SceneObject.SetActive(true);
            no.SceneObject.SetActive(true);
            yes.OnClick.RemoveAllListeners();
            no.OnClick.RemoveAllListeners();
            yes.OnClick.AddListener(() =>
            {
                if (!stay)
                    Close();
                callbackConfirm?.Invoke();
            });
            no.OnClick.AddListener(() =>
            {
                Close();
                callbackCancel();
            });
        }
        else
        {
            if (confirm2 is not { } ok)
                return Fail("the one-button layout needs the child confirm2", text);
            ok.SceneObject.SetActive(true);
            ok.OnClick.RemoveAllListeners();
            ok.OnClick.AddListener(() =>
            {
                if (!stay)
                    Close();
                callbackConfirm?.Invoke();
            });
        }
        return true;
    }

    /// <summary><see cref="Reset"/>, then destroys the dialog; a later <see cref="Show"/> builds a new one.</summary>
    public static void Close()
    {
        Reset();
        var p = panel;
        Forget();
        if (p is not null)
        {
            // Destruction waits for the end of the frame; hide it now so that a dialog shown
            // by the action that follows gets a panel of its own.
            p.SetActive(false);
            p.Runtime.Destroy(p);
        }
    }

    private static bool Fail(string why, string text)
    {
        EngineLog.Error($"Abonormal: the template {TemplateName} cannot show the dialog ({why}): {text}");
        Close();
        return false;
    }

    private static bool Create()
    {
        Forget();
        var layer = NoticePanels.FindNoticeLayer();
        if (layer is null)
            return false;
        var p = NoticePanels.Build(Owner, layer, TemplatePath, TemplateName);
        if (p is null)
            return false;
        s_panel = p;
        s_confirm = Button("confirm");
        s_confirm2 = Button("confirm2");
        s_cancel = Button("cancel");
        s_content = Label("bg_in/content");
        s_confirmLable = s_confirm is null ? null : Label("confirm/Text");
        s_confirm2Lable = s_confirm2 is null ? null : Label("confirm2/Text");
        s_cancelLable = s_cancel is null ? null : Label("cancel/Text");
        s_titleLable = Label("title");
        return true;

        Button? Button(string path) =>
            NoticePanels.Part<Button>(Owner, NoticePanels.Child(Owner, p, TemplateName, path), TemplateName, path);

        Text? Label(string path) =>
            NoticePanels.Part<Text>(Owner, NoticePanels.Child(Owner, p, TemplateName, path), TemplateName, path);
    }

    private static void Forget()
    {
        s_panel = null;
        s_confirm = s_cancel = s_confirm2 = null;
        s_confirmLable = s_cancelLable = s_confirm2Lable = s_content = s_titleLable = null;
    }

    private static T? Alive<T>(T? obj) where T : EngineObject => obj is { IsAlive: true } ? obj : null;
}
