// Engine/Skeletal: 2D skeletal animation: skeleton files (SkeletonJson), posed skeletons, the
// animation state with its tracks and mixing, and the components that draw skeletons in the world
// and the UI as triangle meshes of the draw list. Uses the engine's Core, Assets, Mathematics,
// Rendering, UI, Bundles and Logging.

using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Skeletal;

/// <summary>
/// A posed instance of <see cref="SkeletonData"/>: bones, slots, the drawing order, the skin and a
/// colour. Skeleton space is the skeleton file's units with y up; <see cref="X"/>, <see cref="Y"/>,
/// <see cref="ScaleX"/> and <see cref="ScaleY"/> place the root in it (a negative scale mirrors).
/// </summary>
public sealed class Skeleton
{
    private readonly Bone[] _bones;
    private readonly Slot[] _slots;
    private readonly List<Slot> _drawOrder;
    private readonly int[] _touched;
    private int _generation;

    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        _bones = new Bone[data.Bones.Count];
        for (var i = 0; i < _bones.Length; i++)
        {
            var b = data.Bones[i];
            _bones[i] = new Bone(b, this, b.Parent is null ? null : _bones[b.Parent.Index]);
        }
        _slots = new Slot[data.Slots.Count];
        for (var i = 0; i < _slots.Length; i++)
        {
            var s = data.Slots[i];
            _slots[i] = new Slot(s, this, _bones[s.Bone.Index]);
        }
        _drawOrder = new List<Slot>(_slots);
        _touched = new int[data.PropertyCount];
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    /// <summary>A skeleton of <paramref name="data"/> in its setup pose, in the skin named <paramref name="skinName"/> (none or the default: the default skin).</summary>
    internal static Skeleton WithSkin(SkeletonData data, string? skinName)
    {
        var skeleton = new Skeleton(data);
        if (!string.IsNullOrEmpty(skinName) && skinName != SkeletonData.DefaultSkinName)
            skeleton.SetSkin(skinName);
        return skeleton;
    }

    public SkeletonData Data { get; }

    public IReadOnlyList<Bone> Bones => _bones;

    public IReadOnlyList<Slot> Slots => _slots;

    /// <summary>The slots in the order they draw, first at the back.</summary>
    public IReadOnlyList<Slot> DrawOrder => _drawOrder;

    internal Bone[] BoneArray => _bones;

    internal Slot[] SlotArray => _slots;

    internal List<Slot> DrawOrderList => _drawOrder;

    public Bone? RootBone => _bones.Length > 0 ? _bones[0] : null;

    /// <summary>None: only the default skin's attachments.</summary>
    public Skin? Skin { get; private set; }

    /// <summary>Multiplies every slot's colour.</summary>
    public Color Color { get; set; } = Color.White;

    public float X { get; set; }

    public float Y { get; set; }

    public float ScaleX { get; set; } = 1;

    public float ScaleY { get; set; } = 1;

    /// <summary>Mirrored left to right (a negative <see cref="ScaleX"/>).</summary>
    public bool FlipX
    {
        get => ScaleX < 0;
        set => ScaleX = value ? -MathF.Abs(ScaleX) : MathF.Abs(ScaleX);
    }

    /// <summary>Mirrored top to bottom (a negative <see cref="ScaleY"/>).</summary>
    public bool FlipY
    {
        get => ScaleY < 0;
        set => ScaleY = value ? -MathF.Abs(ScaleY) : MathF.Abs(ScaleY);
    }

    public Bone? FindBone(string name) => Data.FindBone(name) is { } b ? _bones[b.Index] : null;

    public Slot? FindSlot(string name) => Data.FindSlot(name) is { } s ? _slots[s.Index] : null;

    /// <summary>Computes every bone's world transform, parents first.</summary>
    public void UpdateWorldTransform()
    {
        var bones = _bones;
        for (var i = 0; i < bones.Length; i++)
            bones[i].UpdateWorldTransform();
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var b in _bones)
            b.SetToSetupPose();
    }

    /// <summary>Slot colours, attachments and the drawing order as the setup pose has them.</summary>
    public void SetSlotsToSetupPose()
    {
        SetDrawOrderToSetup();
        foreach (var s in _slots)
            s.SetToSetupPose();
    }

    /// <summary>
    /// Changes the skin. Slots showing an attachment of the old skin get the new skin's attachment of
    /// the same name, where it has one; with no skin before, slots get the new skin's attachment named
    /// in the setup pose. None leaves only the default skin.
    /// </summary>
    public void SetSkin(Skin? skin)
    {
        if (skin == Skin)
            return;
        if (skin is not null)
        {
            foreach (var slot in _slots)
            {
                var name = Skin is not null
                    ? (slot.Attachment is { } a && Skin.GetAttachment(slot.Data.Index, a.Name) == a ? a.Name : null)
                    : slot.Data.AttachmentName;
                if (name is not null && skin.GetAttachment(slot.Data.Index, name) is { } replacement)
                    slot.Attachment = replacement;
            }
        }
        Skin = skin;
    }

    /// <summary>Changes the skin by name (none: no skin); an unknown name throws.</summary>
    public void SetSkin(string? name)
    {
        if (name is null)
        {
            SetSkin((Skin?)null);
            return;
        }
        SetSkin(Data.FindSkin(name) ?? throw new ArgumentException($"skeleton '{Data.Name}' has no skin named '{name}'", nameof(name)));
    }

    /// <summary>The attachment of that name for a slot: from the skin, else from the default skin.</summary>
    public Attachment? GetAttachment(int slotIndex, string name) =>
        Skin?.GetAttachment(slotIndex, name) ?? Data.DefaultSkin?.GetAttachment(slotIndex, name);

    public Attachment? GetAttachment(string slotName, string name) =>
        Data.FindSlot(slotName) is { } s ? GetAttachment(s.Index, name) : null;

    /// <summary>Shows the named attachment in the named slot (none: nothing); unknown names throw.</summary>
    public void SetAttachment(string slotName, string? attachmentName)
    {
        var slot = FindSlot(slotName) ?? throw new ArgumentException($"skeleton '{Data.Name}' has no slot named '{slotName}'", nameof(slotName));
        if (attachmentName is null)
        {
            slot.Attachment = null;
            return;
        }
        slot.Attachment = GetAttachment(slot.Data.Index, attachmentName)
            ?? throw new ArgumentException($"slot '{slotName}' of skeleton '{Data.Name}' has no attachment named '{attachmentName}'", nameof(attachmentName));
    }

    internal Attachment? SetupAttachment(int slotIndex) =>
        _slots[slotIndex].Data.AttachmentName is { } name ? GetAttachment(slotIndex, name) : null;

    internal void SetDrawOrder(ReadOnlySpan<int> slotIndices)
    {
        for (var i = 0; i < slotIndices.Length; i++)
            _drawOrder[i] = _slots[slotIndices[i]];
    }

    internal void SetDrawOrderToSetup()
    {
        for (var i = 0; i < _slots.Length; i++)
            _drawOrder[i] = _slots[i];
    }

    /// <summary>Starts a new round of applying animations: no property counts as set yet.</summary>
    internal void BeginApply()
    {
        _generation++;
        if (_generation == int.MaxValue)
        {
            Array.Clear(_touched);
            _generation = 1;
        }
    }

    /// <summary>Marks a property as set in this round; true when it already was.</summary>
    internal bool Touch(int property)
    {
        if (_touched[property] == _generation)
            return true;
        _touched[property] = _generation;
        return false;
    }
}
