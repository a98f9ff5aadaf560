namespace Pesk.Engine.Bundles;

/// <summary>One asset of a bundle's index: its name, its kind (<see cref="AssetKind"/>) and the zip entry holding it.</summary>
public sealed record BundleAssetInfo(string Name, string Kind, string EntryPath);
