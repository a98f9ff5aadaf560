using Pesk.Engine.Assets;

namespace Pesk.Engine.Animation;

/// <summary>
/// A sprite animation: keyframes over <see cref="Length"/> seconds, applied to the sprite
/// renderer or UI image of the animated object. <see cref="WrapMode"/> 2 loops; any other
/// value plays once and holds the last frame.
/// </summary>
public sealed class AnimationClip : Asset
{
    /// <summary>The wrap mode that loops.</summary>
    public const int Loop = 2;

    private readonly List<SpriteKeyframe> _frames = new();

    public AnimationClip(string name)
    {
        Name = name ?? "";
    }

    /// <summary>Seconds of one pass; 0 means the clip is one still frame.</summary>
    public float Length { get; set; }

    public float FrameRate { get; set; } = 30f;

    public int WrapMode { get; set; }

    public bool IsLooping => WrapMode == Loop;

    /// <summary>The keyframes in time order.</summary>
    public IReadOnlyList<SpriteKeyframe> Frames => _frames;

    internal int FrameCount => _frames.Count;

    /// <summary>Adds a keyframe, keeping the list in time order.</summary>
    public void AddFrame(float time, Sprite? sprite)
    {
        var frame = new SpriteKeyframe(time, sprite);
        var i = _frames.Count;
        while (i > 0 && _frames[i - 1].Time > time)
            i--;
        _frames.Insert(i, frame);
    }

    /// <summary>Adds one keyframe per sprite, <see cref="FrameRate"/> frames a second, and sets <see cref="Length"/> to cover them.</summary>
    public void SetFrames(IEnumerable<Sprite?> sprites)
    {
        _frames.Clear();
        var step = FrameRate > 0 ? 1f / FrameRate : 0f;
        var i = 0;
        foreach (var s in sprites)
            _frames.Add(new SpriteKeyframe(i++ * step, s));
        Length = i * step;
    }

    /// <summary>The clip time that <paramref name="time"/> seconds of play lands on, after wrapping or clamping.</summary>
    public float WrapTime(float time)
    {
        if (Length <= 0)
            return 0;
        if (IsLooping)
        {
            var t = time % Length;
            return t < 0 ? t + Length : t;
        }
        return Math.Clamp(time, 0, Length);
    }

    /// <summary>The index of the keyframe shown at clip time <paramref name="clipTime"/>; -1 for a clip without frames.</summary>
    public int FrameIndexAt(float clipTime)
    {
        if (_frames.Count == 0)
            return -1;
        var index = 0;
        for (var i = 1; i < _frames.Count; i++)
        {
            if (_frames[i].Time <= clipTime + 1e-5f)
                index = i;
            else
                break;
        }
        return index;
    }

    /// <summary>The sprite shown after <paramref name="time"/> seconds of play.</summary>
    public Sprite? SampleSprite(float time)
    {
        var i = FrameIndexAt(WrapTime(time));
        return i < 0 ? null : _frames[i].Sprite;
    }
}
