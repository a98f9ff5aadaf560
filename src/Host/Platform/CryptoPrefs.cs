using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Pesk.Engine.Logging;
using Pesk.Engine.Platform;
using Pesk.Engine.Storage;

namespace Pesk.Host.Platform;

/// <summary>
/// The enciphered preference store, over the engine's preferences. Each value is sealed with
/// AES-GCM under a key derived from the device and the setting PESK_PREFS_SECRET; the stored
/// key name is a keyed hash of the name, bound into the seal, so values cannot be read, forged
/// or moved between names. A value that fails to open reads as the default.
/// </summary>
public sealed class CryptoPrefs
{
    private const string Prefix = "cp.";
    private static readonly object s_lock = new();
    private static byte[]? s_key;
    private static Preferences? s_store;

    /// <summary>The store under the seal; the process-wide preferences unless set.</summary>
    public static Preferences Store
    {
        get => s_store ?? Preferences.Current;
        set
        {
            lock (s_lock)
            {
                s_store = value;
                s_key = null;
            }
        }
    }

    public static void SetString(string key, string value) => Write(key, value ?? "");

    public static string GetString(string key, string defaultValue = "") => Read(key) ?? defaultValue;

    public static void SetInt(string key, int value) => Write(key, value.ToString(CultureInfo.InvariantCulture));

    public static int GetInt(string key, int defaultValue = 0) =>
        int.TryParse(Read(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static void SetFloat(string key, float value) => Write(key, value.ToString("R", CultureInfo.InvariantCulture));

    public static float GetFloat(string key, float defaultValue = 0f) =>
        float.TryParse(Read(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static bool HasKey(string key) => Store.HasKey(StoredName(key));

    public static void DeleteKey(string key) => Store.DeleteKey(StoredName(key));

    /// <summary>Deletes every enciphered value; plain preferences of the engine stay.</summary>
    public static void DeleteAll()
    {
        var store = Store;
        foreach (var k in store.Keys.Where(k => k.StartsWith(Prefix, StringComparison.Ordinal)).ToList())
            store.DeleteKey(k);
    }

    public static void Save() => Store.Save();

    public void SetAppInt(string key, int v) => SetInt(key, v);

    public void SetAppFloat(string key, float v) => SetFloat(key, v);

    public void SetAppStr(string key, string v) => SetString(key, v);

    public int GetAppInt(string key) => GetInt(key);

    public float GetAppFloat(string key) => GetFloat(key);

    public string GetAppStr(string key) => GetString(key);

    private static void Write(string key, string value)
    {
        var name = StoredName(key);
        var plain = Encoding.UTF8.GetBytes(value);
        var sealedBytes = new byte[12 + 16 + plain.Length];
        var nonce = sealedBytes.AsSpan(0, 12);
        RandomNumberGenerator.Fill(nonce);
        using (var gcm = new AesGcm(Key(), 16))
            gcm.Encrypt(nonce, plain, sealedBytes.AsSpan(28), sealedBytes.AsSpan(12, 16), Encoding.UTF8.GetBytes(name));
        Store.SetString(name, Convert.ToBase64String(sealedBytes));
    }

    private static string? Read(string key)
    {
        var name = StoredName(key);
        var store = Store;
        if (!store.HasKey(name))
            return null;
        try
        {
            var sealedBytes = Convert.FromBase64String(store.GetString(name));
            if (sealedBytes.Length < 28)
                throw new CryptographicException("sealed value too short");
            var plain = new byte[sealedBytes.Length - 28];
            using (var gcm = new AesGcm(Key(), 16))
                gcm.Decrypt(sealedBytes.AsSpan(0, 12), sealedBytes.AsSpan(28), sealedBytes.AsSpan(12, 16), plain, Encoding.UTF8.GetBytes(name));
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException)
        {
            EngineLog.Warning($"CryptoPrefs: the stored value of '{key}' cannot be read ({ex.Message}); using the default");
            return null;
        }
    }

    private static string StoredName(string key)
    {
        var mac = HMACSHA256.HashData(Key(), Encoding.UTF8.GetBytes("name:" + (key ?? "")));
        return Prefix + Convert.ToHexStringLower(mac.AsSpan(0, 16));
    }

    private static byte[] Key()
    {
        lock (s_lock)
        {
            if (s_key is not null)
                return s_key;
            var secret = Environment.GetEnvironmentVariable("PESK_PREFS_SECRET") ?? "";
            var device = PlatformFacts.Current.DeviceUniqueIdentifier ?? "";
            s_key = SHA256.HashData(Encoding.UTF8.GetBytes("pesk-prefs\n" + device + "\n" + secret));
            return s_key;
        }
    }
}
