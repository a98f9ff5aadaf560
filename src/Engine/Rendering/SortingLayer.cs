namespace Pesk.Engine.Rendering;

/// <summary>
/// The project's sorting layers in drawing order. Renderers and canvases name a layer; a name
/// that is not defined sorts as "Default". This is project configuration, shared by all runtimes.
/// </summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";

    private static readonly object s_lock = new();
    private static string[] s_layers = [DefaultName];
    // Layer values by name, replaced whole with the layers; read without the lock.
    private static Dictionary<string, int> s_values = Values(s_layers);

    /// <summary>The layers, drawn first to last.</summary>
    public static IReadOnlyList<string> Layers
    {
        get
        {
            lock (s_lock)
                return s_layers;
        }
    }

    /// <summary>Sets the layers in drawing order; "Default" is added first when missing.</summary>
    public static void Define(IEnumerable<string> namesInDrawOrder)
    {
        var list = new List<string>();
        foreach (var n in namesInDrawOrder)
        {
            if (!string.IsNullOrEmpty(n) && !list.Contains(n))
                list.Add(n);
        }
        if (!list.Contains(DefaultName))
            list.Insert(0, DefaultName);
        var layers = list.ToArray();
        var values = Values(layers);
        lock (s_lock)
        {
            s_layers = layers;
            Volatile.Write(ref s_values, values);
        }
    }

    private static Dictionary<string, int> Values(string[] layers)
    {
        var def = Array.IndexOf(layers, DefaultName);
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < layers.Length; i++)
            values[layers[i]] = i - def;
        return values;
    }

    /// <summary>The layer's position relative to "Default" (negative: drawn before it); 0 for unknown names.</summary>
    public static int GetLayerValueFromName(string? name)
    {
        return name is not null && Volatile.Read(ref s_values).TryGetValue(name, out var value) ? value : 0;
    }

    /// <summary>A stable id of the layer (its index); the id of "Default" for unknown names.</summary>
    public static int NameToID(string? name)
    {
        var layers = (string[])Layers;
        var i = name is null ? -1 : Array.IndexOf(layers, name);
        return i < 0 ? Array.IndexOf(layers, DefaultName) : i;
    }

    public static string IDToName(int id)
    {
        var layers = Layers;
        return id >= 0 && id < layers.Count ? layers[id] : DefaultName;
    }

    public static bool IsValid(int id) => id >= 0 && id < Layers.Count;
}
