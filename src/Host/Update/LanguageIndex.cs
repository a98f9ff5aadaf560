using System.Globalization;
using Pesk.Engine.Logging;
using Pesk.Host.App;
using Pesk.Host.Platform;

namespace Pesk.Host.Update;

/// <summary>
/// The index into the host's 7-entry text tables (Chinese twice, English, Vietnamese, Thai,
/// Indonesian, Japanese): the preference "login_language" minus 1, its default the integer value
/// of <see cref="AppConst.Language"/>.
/// </summary>
public static class LanguageIndex
{
    public const string PreferenceKey = "login_language";

    /// <summary>Entries in every per-language table.</summary>
    public const int Count = 7;

    /// <summary>
    /// The current index, 0 to 6. A value outside 1 to 7 is logged as an error and clamped to
    /// the nearest end; an <see cref="AppConst.Language"/> that is not an integer counts as 1.
    /// </summary>
    public static int Read()
    {
        if (!int.TryParse(AppConst.Language, NumberStyles.Integer, CultureInfo.InvariantCulture, out var fallback))
        {
            EngineLog.Error("LanguageIndex: AppConst.Language \"" + AppConst.Language + "\" is not a number; using 1");
            fallback = 1;
        }
        var value = CryptoPrefs.GetInt(PreferenceKey, fallback);
        var index = value - 1;
        if (index is < 0 or >= Count)
        {
            var clamped = Math.Clamp(index, 0, Count - 1);
            EngineLog.Error($"LanguageIndex: {PreferenceKey} = {value} has no texts (1 to {Count}); using {clamped + 1}");
            index = clamped;
        }
        return index;
    }

    /// <summary>The entry of <paramref name="table"/> at <paramref name="index"/>, clamped to the table.</summary>
    public static string Pick(IReadOnlyList<string> table, int index) =>
        table.Count == 0 ? "" : table[Math.Clamp(index, 0, table.Count - 1)];
}
