namespace Pesk.ContentBuild.Build;

/// <summary>What to build: the content folder and the package data folder to write.</summary>
public sealed record BuildOptions(string ContentDir, string OutDir)
{
    public const string DefaultContent = "content";
    public const string DefaultOut = "build/package";
}
