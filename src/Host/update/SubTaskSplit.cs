namespace Pesk.Host;

/// <summary>How the verification tasks cut their files into sub-tasks.</summary>
internal static class SubTaskSplit
{
    /// <summary>
    /// k = 1 below <paramref name="perTask"/> files, else n / perTask, at most <paramref name="cap"/>;
    /// k consecutive slices of n / k files in list order, the last also taking the n % k left over.
    /// </summary>
    public static List<List<FileEntity>> Split(List<FileEntity> files, int cap, int perTask)
    {
        var n = files.Count;
        var k = n < perTask ? 1 : n / perTask;
        k = Math.Min(k, Math.Max(1, cap));
        var size = n / k;
        var slices = new List<List<FileEntity>>(k);
        for (var i = 0; i < k; i++)
        {
            var start = i * size;
            var count = i == k - 1 ? n - start : size;
            slices.Add(files.GetRange(start, count));
        }
        return slices;
    }
}
