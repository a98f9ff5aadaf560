using Pesk.Engine.Assets;

namespace Pesk.Engine.Skeletal;

/// <summary>
/// A skeleton as a file describes it: bones in parent-first order, slots in setup drawing order,
/// skins of attachments, events and animations. Shared by every skeleton made from it; read it
/// with <see cref="SkeletonJson"/>.
/// </summary>
public sealed class SkeletonData : Asset
{
    private readonly Dictionary<string, BoneData> _bones;
    private readonly Dictionary<string, SlotData> _slots;
    private readonly Dictionary<string, Skin> _skins;
    private readonly Dictionary<string, EventData> _events;
    private readonly Dictionary<string, SkeletalAnimation> _animations;

    internal SkeletonData(string name, BoneData[] bones, SlotData[] slots, Skin[] skins, EventData[] events, SkeletalAnimation[] animations, int deformProperties)
    {
        Name = name;
        PropertyCount = FirstDeformProperty(bones.Length, slots.Length) + deformProperties;
        Bones = bones;
        Slots = slots;
        Skins = skins;
        Events = events;
        Animations = animations;
        _bones = bones.ToDictionary(b => b.Name, StringComparer.Ordinal);
        _slots = slots.ToDictionary(s => s.Name, StringComparer.Ordinal);
        _skins = skins.ToDictionary(s => s.Name, StringComparer.Ordinal);
        _events = events.ToDictionary(e => e.Name, StringComparer.Ordinal);
        _animations = animations.ToDictionary(a => a.Name, StringComparer.Ordinal);
        DefaultSkin = FindSkin(DefaultSkinName);
        Textures = skins.SelectMany(s => s.Attachments).Select(a => a.Attachment.Texture).OfType<Texture2D>().Distinct().ToArray();
    }

    public const string DefaultSkinName = "default";

    public IReadOnlyList<BoneData> Bones { get; }

    public IReadOnlyList<SlotData> Slots { get; }

    public IReadOnlyList<Skin> Skins { get; }

    /// <summary>The skin named "default", whose attachments every skin falls back to.</summary>
    public Skin? DefaultSkin { get; }

    public IReadOnlyList<EventData> Events { get; }

    public IReadOnlyList<SkeletalAnimation> Animations { get; }

    /// <summary>The textures the attachments draw from, in the order first met.</summary>
    public IReadOnlyList<Texture2D> Textures { get; }

    public BoneData? FindBone(string name) => _bones.GetValueOrDefault(name);

    public SlotData? FindSlot(string name) => _slots.GetValueOrDefault(name);

    public Skin? FindSkin(string name) => _skins.GetValueOrDefault(name);

    public EventData? FindEvent(string name) => _events.GetValueOrDefault(name);

    public SkeletalAnimation? FindAnimation(string name) => _animations.GetValueOrDefault(name);

    // Keyed properties: four per bone, two per slot, the draw order, then one per deformed slot and mesh.
    internal int PropertyCount { get; }

    internal static int FirstDeformProperty(int bones, int slots) => bones * 4 + slots * 2 + 1;

    internal static int BoneProperty(int bone, BoneProperty kind) => bone * 4 + (int)kind;

    internal static int SlotColorProperty(int bones, int slot) => bones * 4 + slot * 2;

    internal static int SlotAttachmentProperty(int bones, int slot) => bones * 4 + slot * 2 + 1;

    internal static int DrawOrderProperty(int bones, int slots) => bones * 4 + slots * 2;
}
