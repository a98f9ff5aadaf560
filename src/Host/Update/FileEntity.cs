namespace Pesk.Host.Update;

/// <summary>One file of an update, as a version list names it.</summary>
public sealed class FileEntity
{
    /// <summary>Name as listed: relative to the hot-resource address and to the zip folder, normally ending in ".zip".</summary>
    public string fileName = "";

    /// <summary>Where the archive is downloaded and verified; empty when the name leads outside the zip folder.</summary>
    public string filePath = "";

    /// <summary>The data folder, where the archive is unpacked.</summary>
    public string savePath = "";

    public string fileUrl = "";

    /// <summary>The download handle of a downloader; not set by the version list.</summary>
    public object? www;

    public long size;

    /// <summary>Error text of a failed download.</summary>
    public string? error;

    /// <summary>MD5 of the archive, 32 hex digits (compared in any case).</summary>
    public string md5 = "";

    /// <summary>Module bit mask; 0 is the base content.</summary>
    public int module;

    /// <summary>Change marker: equal markers mean unchanged content.</summary>
    public string check = "";

    /// <summary>Inclusive byte range inside the integration file.</summary>
    public uint startPos;

    public uint endPos;
}
