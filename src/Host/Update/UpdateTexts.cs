namespace Pesk.Host.Update;

/// <summary>The update's own notices beyond the version check's tables, in the 7-entry layout of <see cref="LanguageIndex"/>.</summary>
public static class UpdateTexts
{
    /// <summary>Not enough room for an update; {0} is the room needed in megabytes as <c>Util.ToByteUnitFormat</c> gives it.</summary>
    public static readonly string[] DiskSpace =
    [
        "存储空间不足，本次更新需要{0}M可用空间，请清理后重试",
        "存储空间不足，本次更新需要{0}M可用空间，请清理后重试",
        "Not enough storage space: this update needs {0}M free. Please free some space and try again.",
        "Không đủ dung lượng lưu trữ: bản cập nhật này cần {0}M trống. Vui lòng giải phóng dung lượng và thử lại.",
        "พื้นที่จัดเก็บไม่เพียงพอ การอัปเดตนี้ต้องใช้พื้นที่ว่าง {0}M โปรดเพิ่มพื้นที่ว่างแล้วลองอีกครั้ง",
        "Ruang penyimpanan tidak cukup: pembaruan ini membutuhkan {0}M ruang kosong. Silakan kosongkan ruang lalu coba lagi.",
        "ストレージの空き容量が不足しています。このアップデートには{0}Mの空き容量が必要です。空き容量を確保してから再試行してください。",
    ];

    /// <summary>The data folder cannot be written: no update now, the installed package's content runs.</summary>
    public static readonly string[] DataFolderReadOnly =
    [
        "无法写入数据文件夹，暂时无法更新，游戏将使用安装包自带的内容运行",
        "无法写入数据文件夹，暂时无法更新，游戏将使用安装包自带的内容运行",
        "The data folder cannot be written, so the game cannot update now and runs with the content it was installed with.",
        "Không thể ghi vào thư mục dữ liệu nên trò chơi không thể cập nhật lúc này và sẽ chạy với nội dung đã cài đặt sẵn.",
        "ไม่สามารถเขียนโฟลเดอร์ข้อมูลได้ จึงอัปเดตเกมไม่ได้ในขณะนี้ และเกมจะทำงานด้วยเนื้อหาที่ติดตั้งมาพร้อมแอป",
        "Folder data tidak dapat ditulisi, jadi game tidak dapat diperbarui sekarang dan berjalan dengan konten bawaan instalasi.",
        "データフォルダーに書き込めないため、現在アップデートできません。インストール時のコンテンツで起動します。",
    ];
}
