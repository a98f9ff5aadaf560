using System.Text;
using Pesk.Engine.Logging;

namespace Pesk.Host.Platform;

/// <summary>
/// The keys the cipher helpers start with. Each default can be replaced from the environment:
/// PESK_DES_KEY (the key of <see cref="DESEncrypt"/>), PESK_SIDEFILE_KEY (the internet-cafe side
/// file) and PESK_RSA_PUBLIC_KEY (the public key of <see cref="UEncrypt.RSAEncrypt"/>, XML form).
/// </summary>
public static class CipherKeys
{
    public const string DesKeyVariable = "PESK_DES_KEY";
    public const string SideFileKeyVariable = "PESK_SIDEFILE_KEY";
    public const string RsaPublicKeyVariable = "PESK_RSA_PUBLIC_KEY";

    public const string DefaultDesKey = "tq629374";
    public const string DefaultSideFileKey = "P72XR8hu";

    /// <summary>A development key (2048-bit modulus, exponent 65537); a release sets its own.</summary>
    public const string DefaultRsaPublicKey =
        "<RSAKeyValue><Modulus>okf34Nx8hRnAHwicqXadODUG26Qkx4x5gDmqY5Z6HOOfPQZbSaerRtqSIqmHfYD/XNu42CDimWvPxm/zVIFTi/dZVNn5W3RQ6C9FnvVCY5KWdqovP4ZCCBjL4g5qdhcpnOGbRphH0ASQUQWlQ1z02sATRFMF7HvmFh513njZoKLBvdiQKtffI4gcf9XuW70QDYApzaPQjCkRISEntWlzk78WUaHR+Wmys6+/yg4chKyOy49MdrNRK8OHoS09qRKCi9fpKP7CMnuZIU4/ltSpKZV3ASiP8w2kp7QP4rg3xNFXRWuETn1cA4bAVoQm5KOQdJSoqHlS+XBnw9AWVDGsRw==</Modulus><Exponent>AQAB</Exponent></RSAKeyValue>";

    /// <summary>Key and vector of <see cref="DESEncrypt"/> (8 ASCII characters).</summary>
    public static string DesKey { get; set; } = DefaultDesKey;

    /// <summary>Key of the internet-cafe side file read through <see cref="FileEncryptDecrypt.Decrypt"/>.</summary>
    public static string SideFileKey { get; set; } = DefaultSideFileKey;

    /// <summary>The public key <see cref="UEncrypt.RSAEncrypt"/> encrypts under.</summary>
    public static string RsaPublicKey { get; set; } = DefaultRsaPublicKey;

    static CipherKeys() => ResetToDefaults();

    /// <summary>Takes every key from its environment variable, or its default when unset or unusable.</summary>
    public static void ResetToDefaults()
    {
        DesKey = FromEnvironment(DesKeyVariable, DefaultDesKey, IsDesKey);
        SideFileKey = FromEnvironment(SideFileKeyVariable, DefaultSideFileKey, IsDesKey);
        RsaPublicKey = FromEnvironment(RsaPublicKeyVariable, DefaultRsaPublicKey, IsRsaKeyText);
    }

    private static string FromEnvironment(string variable, string fallback, Func<string, bool> usable)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrEmpty(value))
            return fallback;
        if (usable(value))
            return value;
        EngineLog.Warning(variable + " ignored: not a usable key, the built-in default stays");
        return fallback;
    }

    private static bool IsDesKey(string key) => key.Length == 8 && Encoding.UTF8.GetByteCount(key) == 8;

    private static bool IsRsaKeyText(string key) => key.Contains("<RSAKeyValue>", StringComparison.Ordinal);
}
