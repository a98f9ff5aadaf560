namespace Pesk.Content.Build;

/// <summary>
/// What to build: the content folder, the package data folder to write, and the public key file
/// (from "keygen") whose key the package's configuration takes as "UpdatePublicKey" (none: the
/// configuration as it is).
/// </summary>
public sealed record BuildOptions(string ContentDir, string OutDir, string? UpdateKeyFile = null)
{
    public const string DefaultContent = "content";
    public const string DefaultOut = "build/package";
}
