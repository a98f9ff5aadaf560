using Pesk.Host.Update;

namespace Pesk.Content.Publish;

/// <summary>A published release: its version number, its list and what the run did.</summary>
public sealed record Release(string VersionNumber, IReadOnlyList<FileEntity> Entries, int PackedCount, IReadOnlyList<string> Warnings);
