using System.Globalization;
using System.Text;

namespace Pesk.Engine.UI;

/// <summary>Character classes that text layout needs: wide characters, marks, break rules.</summary>
public static class TextChars
{
    /// <summary>Combining marks and zero-width characters: drawn over the previous character, no advance.</summary>
    public static bool IsZeroWidth(int cp)
    {
        if (cp is 0x200B or 0x200C or 0x200D or 0xFEFF)
            return true;
        if (!Rune.IsValid(cp))
            return false;
        var cat = Rune.GetUnicodeCategory(new Rune(cp));
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format;
    }

    /// <summary>East Asian wide characters: CJK ideographs, kana, Hangul, full-width forms.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F
        || cp is >= 0x2E80 and <= 0x303E
        || cp is >= 0x3041 and <= 0x33FF
        || cp is >= 0x3400 and <= 0x4DBF
        || cp is >= 0x4E00 and <= 0x9FFF
        || cp is >= 0xA000 and <= 0xA4CF
        || cp is >= 0xAC00 and <= 0xD7A3
        || cp is >= 0xF900 and <= 0xFAFF
        || cp is >= 0xFE30 and <= 0xFE4F
        || cp is >= 0xFF00 and <= 0xFF60
        || cp is >= 0xFFE0 and <= 0xFFE6
        || cp is >= 0x20000 and <= 0x3FFFD;

    /// <summary>Scripts written without spaces between words, where a line may break between characters.</summary>
    public static bool BreaksAnywhere(int cp) => IsWide(cp) || cp is >= 0x0E00 and <= 0x0E7F;

    /// <summary>Punctuation that must not start a line.</summary>
    public static bool IsClosingPunctuation(int cp) =>
        cp is '，' or '。' or '、' or '！' or '？' or '：' or '；' or '）' or '》' or '」' or '』' or '】' or '〉' or '…' or '～'
            or ',' or '.' or '!' or '?' or ':' or ';' or ')' or ']' or '}' or '%' or 'ー' or 'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ' or 'ッ' or 'ャ' or 'ュ' or 'ョ';

    public static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000 or 0x00A0;
}
