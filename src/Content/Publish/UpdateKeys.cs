using System.Security.Cryptography;
using Pesk.Host.Update;

namespace Pesk.Content.Publish;

/// <summary>
/// The operator's signing key for hot-update lists: an ECDSA P-256 pair. The private key is a
/// PKCS#8 PEM file readable by its owner only; the public key is one line, the base64 of its
/// SubjectPublicKeyInfo, which is what the host's "UpdatePublicKey" setting takes.
/// </summary>
public static class UpdateKeys
{
    public const string PrivateName = "update.key";
    public const string PublicName = "update.pub";

    /// <summary>Makes a new pair in <paramref name="folder"/>; an existing key there is never replaced. Returns the public key line.</summary>
    /// <exception cref="PublishException">A key exists already or the files cannot be written.</exception>
    public static string Generate(string folder)
    {
        var privatePath = Path.Combine(folder, PrivateName);
        var publicPath = Path.Combine(folder, PublicName);
        if (File.Exists(privatePath) || File.Exists(publicPath))
            throw new PublishException($"{folder} already holds {PrivateName} or {PublicName}; move them away to make a new pair");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var publicLine = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        var madePrivate = false;
        try
        {
            Directory.CreateDirectory(folder);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var file = new StreamWriter(new FileStream(privatePath, options)))
            {
                madePrivate = true;
                file.Write(key.ExportPkcs8PrivateKeyPem());
            }
            File.WriteAllText(publicPath, publicLine + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Half a pair would refuse every retry: the private key this call made goes.
            if (madePrivate)
                TryDelete(privatePath);
            throw new PublishException($"cannot write the key pair to {folder}: {ex.Message}", ex);
        }
        return publicLine;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Reads a private key made by <see cref="Generate"/> (any PKCS#8 or SEC1 PEM of a P-256 key).</summary>
    /// <exception cref="PublishException">The file cannot be read or holds no P-256 private key; the message never shows the key.</exception>
    public static ECDsa ReadPrivate(string path)
    {
        string pem;
        try
        {
            pem = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PublishException($"cannot read the signing key {path}: {ex.Message}", ex);
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            var parameters = key.ExportParameters(true);
            if (parameters.Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value || parameters.D is null)
                throw new CryptographicException("not a P-256 private key");
            CryptographicOperations.ZeroMemory(parameters.D);
        }
        catch (Exception ex) when (ex is CryptographicException or ArgumentException)
        {
            key.Dispose();
            throw new PublishException($"{path} is not an ECDSA P-256 private key in PEM form", ex);
        }
        return key;
    }

    /// <summary>Writes "FILE.sig" for <paramref name="file"/> with the bytes it is to hold: their detached signature as the host checks it.</summary>
    public static void Sign(ECDsa key, string file, byte[] bytes)
    {
        var signature = key.SignData(bytes, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        var path = file + UpdateSignature.Suffix;
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, signature);
        File.Move(temp, path, overwrite: true);
    }
}
