using System.Globalization;
using Pesk.Engine.Core;
using Pesk.Engine.UI;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;

namespace Pesk.Host.Update;

/// <summary>
/// The loading panel of the version check and hot update: the checking, updating (bar,
/// percentage, size text), unpacking and installing stages, and the app version. Built from
/// the template LoadingPanel ("Prefabs/Loading") under the notice layer of the first scene.
/// Without a notice layer or template every operation does nothing; a child the template
/// lacks is reported once and its part of the screen is left out.
/// </summary>
public static class LoadingStage
{
    public const string TemplatePath = "Prefabs/Loading";
    public const string TemplateName = "LoadingPanel";
    private const string Owner = "LoadingStage";

    public static readonly string[] CheckName =
    [
        "正在检查更新中~",
        "正在检查更新中~",
        "Checking for updates~",
        "Đang kiểm tra cập nhật~",
        "กำลังตรวจสอบการอัปเดต~",
        "Sedang memeriksa pembaruan~",
        "アップデートを確認しています~",
    ];

    public static readonly string[] DpName =
    [
        "正在解压文件，不消耗流量",
        "正在解压文件，不消耗流量",
        "Extracting files, no data usage",
        "Đang giải nén tệp, không tốn dung lượng",
        "กำลังแยกไฟล์ ไม่ใช้การใช้งานข้อมูล",
        "Mengekstrak berkas, tidak menggunakan data",
        "ファイルを解凍中です、通信量はかかりません",
    ];

    public static readonly string[] UpName =
    [
        "正在更新......",
        "正在更新......",
        "Updating...",
        "Đang cập nhật...",
        "กำลังอัปเดต...",
        "Sedang memperbarui...",
        "アップデート中...",
    ];

    public static readonly string[] VerName =
    [
        "版本号:",
        "版本号:",
        "Version number:",
        "Số phiên bản:",
        "เลขเวอร์ชัน:",
        "Nomor versi:",
        "バージョンナンバー",
    ];

    private static SceneObject? s_panel;
    private static SceneObject? s_update;
    private static SceneObject? s_check;
    private static SceneObject? s_decompress;
    private static SceneObject? s_install;
    private static Text? s_version;
    private static Text? s_versionCaption;
    private static Text? s_checkLabel;
    private static Text? s_updateLabel;
    private static Text? s_decompressLabel;
    private static Slider? s_slider;
    private static Text? s_progress;
    private static Text? s_size;

    /// <summary>The loading panel; none until <see cref="DisplayLoading"/> builds it, and none again once destroyed.</summary>
    public static SceneObject? panel => s_panel is { IsAlive: true } p ? p : null;

    public static SceneObject? update => Alive(s_update);

    public static SceneObject? check => Alive(s_check);

    public static SceneObject? decompress => Alive(s_decompress);

    public static SceneObject? install => Alive(s_install);

    /// <summary>The label of the app version (child "version").</summary>
    public static Text? version => Alive(s_version);

    /// <summary>The progress bar (child "update/Slider"), 0 to 1.</summary>
    public static Slider? slider => Alive(s_slider);

    /// <summary>The percentage (child "update/progress").</summary>
    public static Text? progress => Alive(s_progress);

    /// <summary>The size text (child "update/size").</summary>
    public static Text? size => Alive(s_size);

    /// <summary>The language index, fixed when the panel is built.</summary>
    public static int Curlanguage { get; private set; }

    /// <summary>Shows the panel in the checking stage, building it first if needed.</summary>
    public static void DisplayLoading()
    {
        if (panel is null && !Create())
            return;
        NoticePanels.SetText(s_checkLabel, LanguageIndex.Pick(CheckName, Curlanguage));
        NoticePanels.SetText(s_versionCaption, LanguageIndex.Pick(VerName, Curlanguage));
        NoticePanels.SetActive(s_check, true);
        NoticePanels.SetActive(s_update, false);
        NoticePanels.SetActive(s_decompress, false);
    }

    /// <summary>Shows the updating stage: <paramref name="precent"/> (0 to 1, not clamped here) on the bar and as a whole percentage, <paramref name="description"/> as the size text.</summary>
    public static void UpdateProgress(float precent, string description)
    {
        if (panel is null)
            return;
        NoticePanels.SetActive(s_check, false);
        NoticePanels.SetText(s_updateLabel, LanguageIndex.Pick(UpName, Curlanguage));
        NoticePanels.SetActive(s_update, true);
        if (slider is { } bar)
            bar.Value = precent;
        NoticePanels.SetText(s_progress, ((int)(precent * 100)).ToString(CultureInfo.InvariantCulture) + "%");
        NoticePanels.SetText(s_size, description ?? "");
    }

    /// <summary>Shows the unpacking stage, labelled with the <see cref="DpName"/> text.</summary>
    public static void UpdateDecompress()
    {
        if (panel is null)
            return;
        NoticePanels.SetActive(s_check, false);
        NoticePanels.SetActive(s_update, false);
        NoticePanels.SetActive(s_install, false);
        NoticePanels.SetText(s_updateLabel, LanguageIndex.Pick(UpName, Curlanguage));
        NoticePanels.SetText(s_decompressLabel, LanguageIndex.Pick(DpName, Curlanguage));
        NoticePanels.SetActive(s_decompress, true);
    }

    /// <summary>Shows the installing stage.</summary>
    public static void UpdateInstall()
    {
        if (panel is null)
            return;
        NoticePanels.SetActive(s_check, false);
        NoticePanels.SetActive(s_update, false);
        NoticePanels.SetActive(s_decompress, false);
        NoticePanels.SetActive(s_install, true);
    }

    /// <summary>Destroys the panel; the next <see cref="DisplayLoading"/> builds a new one and reads the language again.</summary>
    public static void CloseProgress()
    {
        var p = panel;
        Forget();
        if (p is not null)
        {
            // Destruction waits for the end of the frame; hide it now so a new panel can take its place at once.
            p.SetActive(false);
            p.Runtime.Destroy(p);
        }
    }

    private static bool Create()
    {
        Forget();
        Curlanguage = LanguageIndex.Read();
        var layer = NoticePanels.FindNoticeLayer();
        if (layer is null)
            return false;
        LOG.Log(TemplatePath + "/" + TemplateName + "////////");
        var p = NoticePanels.Build(Owner, layer, TemplatePath, TemplateName);
        if (p is null)
            return false;
        s_panel = p;

        if (p.Transform.Find("BG")?.SceneObject.GetComponent<Image>() is { } bg
            && p.Runtime.Find("Canvas/Image")?.GetComponent<Image>() is { } sceneImage)
            bg.Sprite = sceneImage.Sprite;

        s_update = NoticePanels.Child(Owner, p, TemplateName, "update");
        s_check = NoticePanels.Child(Owner, p, TemplateName, "check");
        var versionObject = NoticePanels.Child(Owner, p, TemplateName, "version");
        var sliderObject = NoticePanels.Child(Owner, p, TemplateName, "update/Slider");
        var progressObject = NoticePanels.Child(Owner, p, TemplateName, "update/progress");
        var sizeObject = NoticePanels.Child(Owner, p, TemplateName, "update/size");
        s_decompress = NoticePanels.Child(Owner, p, TemplateName, "decompress");
        s_install = NoticePanels.Child(Owner, p, TemplateName, "install");
        var updateText = s_update is null ? null : NoticePanels.Child(Owner, p, TemplateName, "update/Text");
        var versionText = versionObject is null ? null : NoticePanels.Child(Owner, p, TemplateName, "version/Text");

        s_version = NoticePanels.Part<Text>(Owner, versionObject, TemplateName, "version");
        s_versionCaption = NoticePanels.Part<Text>(Owner, versionText, TemplateName, "version/Text");
        s_checkLabel = NoticePanels.Part<Text>(Owner, s_check, TemplateName, "check");
        s_updateLabel = NoticePanels.Part<Text>(Owner, updateText, TemplateName, "update/Text");
        s_slider = NoticePanels.Part<Slider>(Owner, sliderObject, TemplateName, "update/Slider");
        s_progress = NoticePanels.Part<Text>(Owner, progressObject, TemplateName, "update/progress");
        s_size = NoticePanels.Part<Text>(Owner, sizeObject, TemplateName, "update/size");
        // The unpacking group's label is optional: on the group itself or its child "Text".
        s_decompressLabel = s_decompress?.GetComponent<Text>() ?? s_decompress?.Transform.Find("Text")?.SceneObject.GetComponent<Text>();

        NoticePanels.SetText(s_version, AppConst.AppVersion);
        return true;
    }

    private static void Forget()
    {
        s_panel = s_update = s_check = s_decompress = s_install = null;
        s_version = s_versionCaption = s_checkLabel = s_updateLabel = s_decompressLabel = s_progress = s_size = null;
        s_slider = null;
    }

    private static T? Alive<T>(T? obj) where T : EngineObject => obj is { IsAlive: true } ? obj : null;
}
