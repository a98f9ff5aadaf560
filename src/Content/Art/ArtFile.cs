namespace Pesk.Content.Art;

/// <summary>One generated file: its path under the content folder, its bytes and how to cut it.</summary>
internal sealed record ArtFile(string RelativePath, byte[] Bytes, string Layout);
