namespace Pesk.Content.Build;

/// <summary>What a build did: skipped as up to date, or wrote these bundles and scripts with this version number.</summary>
public sealed record BuildResult(bool UpToDate, IReadOnlyList<string> Bundles, int AssetCount, int ScriptCount, string VersionNumber);
