using System.Security.Cryptography;
using Pesk.Host.App;

namespace Pesk.Host.Update;

/// <summary>
/// Detached signatures of the hot-update lists: "NAME.sig" beside "NAME" holds an ECDSA P-256
/// signature over SHA-256 of the file's bytes, DER-encoded (what the content build's
/// "publish --sign" writes, and what openssl's dgst -sign gives). The public key is
/// <see cref="AppConst.UpdatePublicKey"/>: the base64 of its SubjectPublicKeyInfo.
/// </summary>
public static class UpdateSignature
{
    public const string Suffix = ".sig";

    /// <summary>The OID of the NIST P-256 curve.</summary>
    private const string P256 = "1.2.840.10045.3.1.7";

    /// <summary>Longest signature file read: a DER P-256 signature is at most 72 bytes.</summary>
    public const int MaxLength = 256;

    /// <summary>Whether lists must be signed: a key is configured.</summary>
    public static bool Required => !string.IsNullOrWhiteSpace(AppConst.UpdatePublicKey);

    /// <summary>Reads a public key as the setting carries it; false with the reason when it is not a P-256 key.</summary>
    public static bool TryReadKey(string text, out ECDsa? key, out string error)
    {
        key = null;
        error = "";
        byte[] der;
        try
        {
            der = Convert.FromBase64String(text.Trim());
        }
        catch (FormatException)
        {
            error = "UpdatePublicKey is not base64";
            return false;
        }
        var ecdsa = ECDsa.Create();
        try
        {
            ecdsa.ImportSubjectPublicKeyInfo(der, out var read);
            if (read != der.Length)
                throw new CryptographicException("trailing bytes after the key");
            if (ecdsa.ExportParameters(false).Curve.Oid.Value != P256)
                throw new CryptographicException("not a P-256 key");
        }
        catch (CryptographicException ex)
        {
            ecdsa.Dispose();
            error = "UpdatePublicKey is not an ECDSA P-256 public key (" + ex.Message + ")";
            return false;
        }
        key = ecdsa;
        return true;
    }

    /// <summary>
    /// Checks <paramref name="data"/> (the file called <paramref name="name"/>) against its
    /// signature with the configured key; none when it verifies, else the reason in one line.
    /// </summary>
    public static string? Check(string name, byte[] data, byte[]? signature)
    {
        if (!TryReadKey(AppConst.UpdatePublicKey, out var key, out var error))
            return error;
        using (key)
        {
            if (signature is null || signature.Length == 0)
                return name + " is not signed (no " + name + Suffix + ")";
            if (signature.Length > MaxLength)
                return name + Suffix + " is not a signature (" + signature.Length + " bytes)";
            bool ok;
            try
            {
                ok = key!.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
            }
            catch (CryptographicException)
            {
                ok = false;
            }
            return ok ? null : name + Suffix + " does not verify with the configured UpdatePublicKey";
        }
    }
}
