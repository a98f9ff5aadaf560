namespace Pesk.Lua.Modules.Sproto;

/// <summary>A sproto struct type: its fields in tag order.</summary>
internal sealed class SprotoType(string name, SprotoField[] fields)
{
    public string Name { get; } = name;

    public SprotoField[] Fields { get; } = fields;

    public SprotoField? Find(int tag)
    {
        // Fields are few and sorted; a binary search keeps wide tag gaps cheap.
        int lo = 0, hi = Fields.Length - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var t = Fields[mid].Tag;
            if (t == tag)
                return Fields[mid];
            if (t < tag)
                lo = mid + 1;
            else
                hi = mid - 1;
        }
        return null;
    }
}
