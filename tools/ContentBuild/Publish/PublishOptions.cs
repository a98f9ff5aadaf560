namespace Pesk.ContentBuild.Publish;

/// <summary>What to publish: the package data folder, the release folder, and the module rules (default: the package's "modules.json").</summary>
public sealed record PublishOptions(string PackageDir, string OutDir, string? ModulesFile = null);
