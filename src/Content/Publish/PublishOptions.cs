namespace Pesk.Content.Publish;

/// <summary>
/// What to publish: the package data folder, the release folder, the module rules (default: the
/// package's "modules.json"), and the private key that signs the lists (none: unsigned). With
/// <see cref="WithModules"/> off only the package's own files are listed, all in the base content.
/// </summary>
public sealed record PublishOptions(string PackageDir, string OutDir, string? ModulesFile = null, string? SigningKey = null, bool WithModules = true);
