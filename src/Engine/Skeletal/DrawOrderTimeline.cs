namespace Pesk.Engine.Skeletal;

/// <summary>The order slots draw in: per key the slot indices in drawing order (none: the setup order); before the first key, the base.</summary>
internal sealed class DrawOrderTimeline : Timeline
{
    public DrawOrderTimeline(int frameCount, int property) : base(frameCount, 0, property) => Orders = new int[]?[frameCount];

    public int[]?[] Orders { get; }

    public override BaseKind BaseKind => BaseKind.DrawOrder;

    public override int BaseLength(SkeletonData data) => data.Slots.Count;

    public override void Apply(Skeleton skeleton, float time, float weight, bool first, bool top, MixBuffers buffers, int baseIndex)
    {
        var order = skeleton.DrawOrderList;
        var store = buffers.DrawOrders.AsSpan(baseIndex, order.Count);
        if (first)
        {
            if (skeleton.Touch(Property))
            {
                for (var i = 0; i < store.Length; i++)
                    store[i] = order[i].Data.Index;
            }
            else
            {
                for (var i = 0; i < store.Length; i++)
                    store[i] = i;
            }
            if (!top)
                skeleton.SetDrawOrder(store);
        }
        if (!top)
            return;
        if (time < Times[0])
        {
            skeleton.SetDrawOrder(store);
            return;
        }
        var (frame, _) = Locate(time);
        if (Orders[frame] is { } keyed)
            skeleton.SetDrawOrder(keyed);
        else
            skeleton.SetDrawOrderToSetup();
    }

    public override void TowardBase(Skeleton skeleton, float weight, bool top, MixBuffers buffers, int baseIndex)
    {
        if (top && weight > 0)
            skeleton.SetDrawOrder(buffers.DrawOrders.AsSpan(baseIndex, skeleton.DrawOrderList.Count));
    }
}
