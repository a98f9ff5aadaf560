namespace Pesk.Engine.Skeletal;

/// <summary>
/// The steps that apply one track's entries, oldest first: each entry's timelines mixed in by the
/// entry's mix weight, and the properties older entries keyed but the entry does not mixed back
/// towards their base by it. Rebuilt only when the track's chain of entries changes.
/// </summary>
internal sealed class MixPlan
{
    public readonly record struct Step(Timeline Timeline, int Level, bool TowardBase, bool First, int Base);

    private readonly Dictionary<int, int> _seen = new();

    public List<Step> Steps { get; } = new();

    /// <summary>Every property of the chain with its latest timeline and base index.</summary>
    public List<(Timeline Timeline, int Base)> Union { get; } = new();

    /// <summary>The chain, oldest entry first; the last is the track's current entry.</summary>
    public List<TrackEntry> Levels { get; } = new();

    public MixBuffers Buffers { get; } = new();

    /// <summary>Per level, the entry's animation time and mix weight of the apply under way.</summary>
    public float[] Times { get; private set; } = new float[4];

    public float[] Weights { get; private set; } = new float[4];

    public int Version { get; set; } = -1;

    public void Build(TrackEntry current, SkeletonData data)
    {
        Levels.Clear();
        for (var e = current; e is not null; e = e.MixingFrom)
            Levels.Add(e);
        Levels.Reverse();
        Steps.Clear();
        Union.Clear();
        _seen.Clear();
        int floats = 0, attachments = 0, orders = 0;
        for (var level = 0; level < Levels.Count; level++)
        {
            var animation = Levels[level].Animation;
            var before = Union.Count;
            foreach (var t in animation.Timelines)
            {
                if (_seen.TryGetValue(t.Property, out var u))
                {
                    var b = Union[u].Base;
                    Union[u] = (t, b);
                    Steps.Add(new Step(t, level, false, false, b));
                    continue;
                }
                var length = t.BaseLength(data);
                int at;
                switch (t.BaseKind)
                {
                    case BaseKind.Attachment:
                        at = attachments;
                        attachments += length;
                        break;
                    case BaseKind.DrawOrder:
                        at = orders;
                        orders += length;
                        break;
                    default:
                        at = floats;
                        floats += length;
                        break;
                }
                _seen[t.Property] = Union.Count;
                Union.Add((t, at));
                Steps.Add(new Step(t, level, false, true, at));
            }
            if (level == 0)
                continue;
            for (var u = 0; u < before; u++)
            {
                var (t, b) = Union[u];
                if (!animation.Keys(t.Property))
                    Steps.Add(new Step(t, level, true, false, b));
            }
        }
        Buffers.Ensure(floats, attachments, orders);
        if (Times.Length < Levels.Count)
        {
            Times = new float[Levels.Count * 2];
            Weights = new float[Levels.Count * 2];
        }
    }
}
