using Pesk.Host.UI;

namespace Pesk.Host.Tests.UI;

/// <summary>The behaviour both ordered lists share; each list runs it through its own subclass.</summary>
public abstract class BetterListContract
{
    protected abstract BetterList<T> New<T>();

    private BetterList<T> Of<T>(params T[] items)
    {
        var list = New<T>();
        foreach (var item in items)
            list.Add(item);
        return list;
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 32)]
    [InlineData(32, 32)]
    [InlineData(33, 64)]
    [InlineData(64, 64)]
    [InlineData(65, 128)]
    [InlineData(129, 256)]
    public void Grows_to_32_then_doubles(int adds, int capacity)
    {
        var list = New<int>();
        for (var i = 0; i < adds; i++)
            list.Add(i);
        Assert.Equal(capacity, list.buffer?.Length ?? 0);
        Assert.Equal(adds, list.size);
        Assert.Equal(Enumerable.Range(0, adds), list);
    }

    [Fact]
    public void Clear_keeps_the_buffer_and_Release_drops_it()
    {
        var list = New<int>();
        for (var i = 0; i < 33; i++)
            list.Add(i + 1);
        var buffer = list.buffer;

        list.Clear();
        Assert.Equal(0, list.size);
        Assert.Same(buffer, list.buffer);
        Assert.Equal(64, list.buffer!.Length);
        Assert.Empty(list);
        Assert.False(list.Contains(1));
        Assert.Equal(-1, list.IndexOf(1));
        Assert.Equal(1, list[0]);

        list.Add(9);
        Assert.Same(buffer, list.buffer);
        Assert.Equal([9], list);

        list.Release();
        Assert.Equal(0, list.size);
        Assert.Null(list.buffer);
    }

    [Theory]
    [InlineData(-1, new[] { 10, 20, 30, 99 })]
    [InlineData(0, new[] { 99, 10, 20, 30 })]
    [InlineData(1, new[] { 10, 99, 20, 30 })]
    [InlineData(2, new[] { 10, 20, 99, 30 })]
    [InlineData(3, new[] { 10, 20, 30, 99 })]
    [InlineData(4, new[] { 10, 20, 30, 99 })]
    [InlineData(int.MinValue, new[] { 10, 20, 30, 99 })]
    [InlineData(int.MaxValue, new[] { 10, 20, 30, 99 })]
    public void Insert_shifts_inside_the_list_and_appends_otherwise(int index, int[] expected)
    {
        var list = Of(10, 20, 30);
        list.Insert(index, 99);
        Assert.Equal(expected, list);
        Assert.Equal(4, list.size);
    }

    [Fact]
    public void Insert_grows_a_new_or_full_list()
    {
        var empty = New<int>();
        empty.Insert(0, 5);
        Assert.Equal([5], empty);
        Assert.Equal(32, empty.buffer!.Length);

        var full = Of(Enumerable.Range(1, 32).ToArray());
        full.Insert(0, 0);
        Assert.Equal(64, full.buffer!.Length);
        Assert.Equal(Enumerable.Range(0, 33), full);
    }

    [Fact]
    public void Remove_takes_only_the_first_equal_element_and_clears_the_freed_slot()
    {
        var list = Of("a", "b", "a", "c");
        Assert.True(list.Remove("a"));
        Assert.Equal(["b", "a", "c"], list);
        Assert.Null(list.buffer![3]);

        Assert.False(list.Remove("zz"));
        Assert.Equal(3, list.size);
        Assert.False(New<string>().Remove("a"));
    }

    [Theory]
    [InlineData(0, new[] { 2, 3 })]
    [InlineData(1, new[] { 1, 3 })]
    [InlineData(2, new[] { 1, 2 })]
    [InlineData(3, new[] { 1, 2, 3 })]
    [InlineData(-1, new[] { 1, 2, 3 })]
    public void RemoveAt_outside_the_list_does_nothing(int index, int[] expected)
    {
        var list = Of(1, 2, 3);
        list.RemoveAt(index);
        Assert.Equal(expected, list);
        Assert.Equal(expected.Length == 2 ? 0 : 3, list.buffer![2]);
        New<int>().RemoveAt(0);
    }

    [Fact]
    public void Pop_returns_the_last_element_and_clears_its_slot()
    {
        var list = Of("a", "b");
        Assert.Equal("b", list.Pop());
        Assert.Null(list.buffer![1]);
        Assert.Equal("a", list.Pop());
        Assert.Null(list.Pop());
        Assert.Equal(0, list.size);
        Assert.Null(New<string>().Pop());
        Assert.Equal(0, New<int>().Pop());
    }

    [Fact]
    public void Search_uses_the_element_type_equality()
    {
        var list = Of("x", new string('y', 2), "x");
        Assert.Equal(0, list.IndexOf("x"));
        Assert.Equal(1, list.IndexOf("yy"));
        Assert.True(list.Contains("yy"));
        Assert.Equal(-1, list.IndexOf("z"));
        Assert.Equal(-1, New<string>().IndexOf("x"));
        Assert.False(New<string>().Contains(null!));
    }

    [Fact]
    public void ToArray_trims_and_returns_the_new_buffer_itself()
    {
        var list = Of(1, 2, 3);
        Assert.Equal(32, list.buffer!.Length);
        var array = list.ToArray();
        Assert.NotNull(array);
        Assert.Equal([1, 2, 3], array);
        Assert.Same(list.buffer, array);
        Assert.Same(array, list.ToArray());

        list.Add(4);
        Assert.Equal(32, list.buffer!.Length);
        Assert.Equal([1, 2, 3, 4], list);

        Assert.Null(New<int>().ToArray());
    }

    [Fact]
    public void Trim_drops_the_buffer_of_an_empty_list()
    {
        var list = Of(1);
        list.Clear();
        list.Trim();
        Assert.Null(list.buffer);
        list.Trim();
        Assert.Null(list.ToArray());
    }

    [Theory]
    [InlineData(new[] { 3, 1, 2 }, new[] { 1, 2, 3 })]
    [InlineData(new[] { 1, 2, 3 }, new[] { 1, 2, 3 })]
    [InlineData(new[] { 5, 4, 3, 2, 1 }, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(new[] { 1, 2, 3, 4, 5, 0 }, new[] { 0, 1, 2, 3, 4, 5 })]
    [InlineData(new[] { 2, 2, 1, 1 }, new[] { 1, 1, 2, 2 })]
    [InlineData(new[] { 7 }, new[] { 7 })]
    [InlineData(new int[0], new int[0])]
    public void Sort_orders_by_the_comparer(int[] items, int[] sorted)
    {
        var list = Of(items);
        list.Sort((a, b) => a.CompareTo(b));
        Assert.Equal(sorted, list);
        New<int>().Sort((a, b) => a.CompareTo(b));
    }

    [Fact]
    public void Sort_is_stable_and_agrees_with_a_stable_sort_on_random_lists()
    {
        var random = new Random(5);
        for (var n = 0; n < 500; n++)
        {
            var items = new (int Key, int Tag)[random.Next(0, 60)];
            for (var i = 0; i < items.Length; i++)
                items[i] = (random.Next(8), i);
            var list = Of(items);
            list.Sort((a, b) => a.Key - b.Key);
            Assert.Equal(items.OrderBy(x => x.Key), list);
        }
    }

    [Fact]
    public void Sort_touches_only_the_elements_in_the_list()
    {
        var list = Of(9, 8, 7, 1);
        list.Clear();
        list.Add(5);
        list.Add(4);
        list.Sort((a, b) => a - b);
        Assert.Equal([4, 5, 7, 1], list.buffer![..4]);
    }
}

public sealed class BetterListTests : BetterListContract
{
    protected override BetterList<T> New<T>() => new();
}

public sealed class UIBetterListTests : BetterListContract
{
    protected override BetterList<T> New<T>() => new UIBetterList<T>();
}
