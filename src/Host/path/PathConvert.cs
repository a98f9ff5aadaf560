namespace Pesk.Host;

/// <summary>Authoring helper: makes every tween path under an object run once.</summary>
public sealed class PathConvert
{
    /// <summary>Sets the loop count of each given tween path to 1; returns how many were set.</summary>
    /// <param name="setLoopCounts">One loop-count setter per tween path found under the object, children included.</param>
    public int Convert(IEnumerable<Action<int>> setLoopCounts)
    {
        int count = 0;
        foreach (var setLoops in setLoopCounts)
        {
            setLoops(1);
            count++;
        }
        return count;
    }
}
