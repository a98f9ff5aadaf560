using Pesk.Host.UI;

namespace Pesk.Host.Tests.UI;

public sealed class ReadOnlyDictionaryTests
{
    private static Dictionary<string, int> Source() => new() { ["a"] = 1, ["b"] = 2 };

    [Fact]
    public void Lookups_go_to_the_wrapped_dictionary()
    {
        var source = Source();
        var view = new ReadOnlyDictionary<string, int>(source);
        Assert.True(view.IsReadOnly);
        Assert.Equal(2, view.Count);
        Assert.Equal(2, view["b"]);
        Assert.True(view.ContainsKey("a"));
        Assert.True(view.TryGetValue("a", out var a));
        Assert.Equal(1, a);
        Assert.False(view.TryGetValue("z", out _));
        Assert.Throws<KeyNotFoundException>(() => view["z"]);
        Assert.Equal(["a", "b"], view.Keys);
        Assert.Equal([1, 2], view.Values);
        var hasPair = view.Contains(new KeyValuePair<string, int>("a", 1));
        var hasOtherValue = view.Contains(new KeyValuePair<string, int>("a", 2));
        Assert.True(hasPair);
        Assert.False(hasOtherValue);
        var copy = new KeyValuePair<string, int>[3];
        view.CopyTo(copy, 1);
        Assert.Equal(["a", "b"], copy[1..].Select(kv => kv.Key));
        Assert.Equal(source, view);

        source["c"] = 3;
        Assert.Equal(3, view.Count);
        Assert.Equal(3, view["c"]);
    }

    public static TheoryData<string, Action<ReadOnlyDictionary<string, int>>> Changes => new()
    {
        { "Add", d => d.Add("c", 3) },
        { "Add existing", d => d.Add("a", 3) },
        { "Add pair", d => d.Add(new KeyValuePair<string, int>("c", 3)) },
        { "Remove", d => d.Remove("a") },
        { "Remove missing", d => d.Remove("z") },
        { "Remove pair", d => d.Remove(new KeyValuePair<string, int>("a", 1)) },
        { "item write", d => d["a"] = 5 },
        { "item write new", d => d["c"] = 5 },
        { "Clear", d => d.Clear() },
        { "IDictionary Add", d => ((IDictionary<string, int>)d).Add("c", 3) },
        { "ICollection Clear", d => ((ICollection<KeyValuePair<string, int>>)d).Clear() },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_is_refused_and_leaves_the_dictionary_alone(string name, Action<ReadOnlyDictionary<string, int>> change)
    {
        var source = Source();
        var view = new ReadOnlyDictionary<string, int>(source);
        var e = Assert.Throws<NotSupportedException>(() => change(view));
        Assert.Equal("This dictionary is read-only", e.Message);
        Assert.True(source.Count == 2 && source["a"] == 1 && source["b"] == 2, name);
    }
}
