using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Skeletal;

/// <summary>A slot of a posed skeleton: its colour, the attachment it shows and that mesh's deform offsets.</summary>
public sealed class Slot
{
    private Attachment? _attachment;
    private float[] _deform = [];

    internal Slot(SlotData data, Skeleton skeleton, Bone bone)
    {
        Data = data;
        Skeleton = skeleton;
        Bone = bone;
    }

    public SlotData Data { get; }

    public Skeleton Skeleton { get; }

    public Bone Bone { get; }

    public string Name => Data.Name;

    public Color Color { get; set; } = Color.White;

    /// <summary>What the slot shows, or nothing; a change drops the deform offsets.</summary>
    public Attachment? Attachment
    {
        get => _attachment;
        set
        {
            if (ReferenceEquals(_attachment, value))
                return;
            _attachment = value;
            DeformCount = 0;
        }
    }

    /// <summary>How many deform offsets are set for the attachment (0: none, the setup vertices).</summary>
    public int DeformCount { get; private set; }

    public ReadOnlySpan<float> DeformValues => _deform.AsSpan(0, DeformCount);

    /// <summary>The deform offsets, <paramref name="length"/> of them, kept when already that many and zero otherwise.</summary>
    internal Span<float> PrepareDeform(int length)
    {
        if (DeformCount != length)
        {
            if (_deform.Length < length)
                _deform = new float[length];
            _deform.AsSpan(0, length).Clear();
            DeformCount = length;
        }
        return _deform.AsSpan(0, length);
    }

    public void SetToSetupPose()
    {
        Color = Data.Color;
        Attachment = Skeleton.SetupAttachment(Data.Index);
        DeformCount = 0;
    }

    public override string ToString() => Name;
}
