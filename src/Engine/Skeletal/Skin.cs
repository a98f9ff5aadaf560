namespace Pesk.Engine.Skeletal;

/// <summary>A set of attachments by slot and name; a skeleton looks in its skin first, then in the default skin.</summary>
public sealed class Skin
{
    private readonly Dictionary<(int Slot, string Name), Attachment> _attachments = new();

    internal Skin(string name) => Name = name;

    public string Name { get; }

    public int Count => _attachments.Count;

    internal void Add(int slot, Attachment attachment) => _attachments[(slot, attachment.Name)] = attachment;

    public Attachment? GetAttachment(int slotIndex, string name) =>
        _attachments.TryGetValue((slotIndex, name), out var a) ? a : null;

    /// <summary>Every attachment with the index of its slot.</summary>
    public IEnumerable<(int SlotIndex, Attachment Attachment)> Attachments => _attachments.Select(p => (p.Key.Slot, p.Value));

    public override string ToString() => Name;
}
