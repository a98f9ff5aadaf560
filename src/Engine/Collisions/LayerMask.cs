namespace Pesk.Engine.Collisions;

/// <summary>
/// A set of object layers as bits (layer n is bit n), and the project's layer names (32 layers).
/// Like the sorting layers, the names are project configuration shared by all runtimes.
/// </summary>
public readonly record struct LayerMask(int Value)
{
    public const int LayerCount = 32;

    private static readonly object s_lock = new();
    private static string[] s_names = DefaultNames();

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    public bool Contains(int layer) => Has(Value, layer);

    internal static bool Has(int mask, int layer) => layer is >= 0 and < LayerCount && (mask & (1 << layer)) != 0;

    /// <summary>The layer's index, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return -1;
        var names = s_names;
        for (var i = 0; i < names.Length; i++)
        {
            if (names[i] == name)
                return i;
        }
        return -1;
    }

    /// <summary>The layer's name, or "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < LayerCount ? s_names[layer] : "";

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[]? layerNames)
    {
        var mask = 0;
        if (layerNames is null)
            return 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
                mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Names (or with "" unnames) one layer.</summary>
    public static void Define(int layer, string? name)
    {
        if (layer is < 0 or >= LayerCount)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
        lock (s_lock)
        {
            var copy = (string[])s_names.Clone();
            copy[layer] = name ?? "";
            s_names = copy;
        }
    }

    /// <summary>Back to the built-in names: 0 "Default", 2 "Ignore Raycast", 5 "UI", 8 "3D".</summary>
    public static void ResetToDefaults()
    {
        lock (s_lock)
            s_names = DefaultNames();
    }

    private static string[] DefaultNames()
    {
        var names = new string[LayerCount];
        Array.Fill(names, "");
        names[0] = "Default";
        names[IgnoreRaycastLayer] = "Ignore Raycast";
        names[5] = "UI";
        names[8] = "3D";
        return names;
    }

    /// <summary>The layer that default ray casts leave out.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public const int AllLayers = -1;
}
