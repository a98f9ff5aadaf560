namespace Pesk.Engine.Video;

/// <summary>How a video path given to <see cref="VideoPlayer.Open"/> is read; the numbers are the ones scripts pass.</summary>
public enum VideoPathKind
{
    /// <summary>An absolute file path, or an http, https or file address.</summary>
    AbsolutePathOrUrl = 0,

    /// <summary>Relative to the folder the app runs from.</summary>
    AppFolder = 1,

    /// <summary>Relative to the read-only package data folder (config.txt and the bundles).</summary>
    PackageFolder = 2,

    /// <summary>Relative to the app's data folder, the one that holds the package data folder.</summary>
    AppDataFolder = 3,

    /// <summary>Relative to the writable data folder.</summary>
    DataFolder = 4,
}
