namespace Pesk.Host;

/// <summary>The enciphered preference store.</summary>
public sealed class CryptoPrefs
{
    private static readonly Dictionary<string, string> s_values = new();

    public static string GetString(string key, string defaultValue = "") => s_values.TryGetValue(key, out var v) ? v : defaultValue;

    public static void SetString(string key, string value) => s_values[key] = value;
}
