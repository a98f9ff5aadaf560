using System.Runtime.CompilerServices;
using System.Text.Json;
using Pesk.Engine.Bundles;

namespace Pesk.Host.Fish;

/// <summary>
/// The bundle asset kinds of baked fish animation: "animmap" (one <see cref="AnimationMapData"/>)
/// and "gpuanimcontroller" (a <see cref="GpuMapAnimatorController"/>), both JSON.
/// </summary>
public static class FishAssetKinds
{
    public const string AnimationMap = "animmap";

    public const string GpuAnimatorController = "gpuanimcontroller";

#pragma warning disable CA2255 // bundles opened by any host code must know these kinds
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        AssetReaders.Register(AnimationMap, static (name, bytes, _) => ReadMap(name, bytes));
        AssetReaders.Register(GpuAnimatorController, static (name, bytes, _) => ReadController(name, bytes));
    }

    // {"animName":"Idle","animLen":1.5,"startUv":0,"lenUv":0.25,"wrapMode":2}
    public static AnimationMapData ReadMap(string name, byte[] bytes)
    {
        using System.Text.Json.JsonDocument doc = Parse(bytes);
        var root = doc.RootElement;
        return new AnimationMapData(
            root.TryGetProperty("animName", out var n) ? n.GetString() ?? name : name,
            Number(root, "animLen"), Number(root, "startUv"), Number(root, "lenUv"),
            root.TryGetProperty("wrapMode", out var w) ? w.GetInt32() : 0) { Name = name };
    }

    // {"transitions":[{"animName":"Die","toName":"Idle"}]}
    public static GpuMapAnimatorController ReadController(string name, byte[] bytes)
    {
        using System.Text.Json.JsonDocument doc = Parse(bytes);
        var controller = new GpuMapAnimatorController { Name = name };
        if (doc.RootElement.TryGetProperty("transitions", out var list))
        {
            foreach (var t in list.EnumerateArray())
                controller.transitions.Add(new AnimatorTransitionData(Text(t, "animName"), Text(t, "toName")));
        }
        return controller;
    }

    private static System.Text.Json.JsonDocument Parse(byte[] bytes)
    {
        try
        {
            return System.Text.Json.JsonDocument.Parse(bytes);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("not valid JSON: " + ex.Message, ex);
        }
    }

    private static float Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) ? (v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw new InvalidDataException($"\"{name}\" is not a number")) : 0f;

    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
}
