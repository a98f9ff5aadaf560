using System.Text.Json;
using Pesk.Engine.Assets;
using Pesk.Engine.Bundles;

namespace Pesk.Engine.Animation;

/// <summary>The JSON forms of animation clips and animator controllers inside bundles.</summary>
internal static class AnimationJson
{
    // Clip: {"length":1,"frameRate":12,"wrapMode":2,"frames":[{"time":0,"sprite":"fish_0"}, ...]}
    // or "sprites":["fish_0","fish_1"] for evenly spaced frames at the frame rate.
    public static AnimationClip ReadClip(string name, byte[] bytes, Bundle bundle)
    {
        using var doc = AssetJson.Parse(bytes);
        var root = doc.RootElement;
        var clip = new AnimationClip(name)
        {
            FrameRate = root.TryGetProperty("frameRate", out var fr) ? fr.GetSingle() : 30f,
            WrapMode = root.TryGetProperty("wrapMode", out var wm) ? wm.GetInt32() : 0,
        };
        if (root.TryGetProperty("sprites", out var sprites))
            clip.SetFrames(sprites.EnumerateArray().Select(s => Sprite(bundle, name, s)).ToList());
        if (root.TryGetProperty("frames", out var frames))
        {
            foreach (var f in frames.EnumerateArray())
                clip.AddFrame(f.GetProperty("time").GetSingle(), Sprite(bundle, name, f.GetProperty("sprite")));
        }
        if (root.TryGetProperty("length", out var len))
            clip.Length = len.GetSingle();
        else if (!root.TryGetProperty("sprites", out _) && clip.Frames.Count > 0)
            clip.Length = clip.Frames[^1].Time + (clip.FrameRate > 0 ? 1f / clip.FrameRate : 0);
        return clip;
    }

    // Controller: {"layers":[{"name":"Base Layer","default":"Idle","states":[{"name":"Idle","clip":"fish_idle","speed":1,"exit":"Swim"}]}]}
    public static AnimatorController ReadController(string name, byte[] bytes, Bundle bundle)
    {
        using var doc = AssetJson.Parse(bytes);
        var controller = new AnimatorController(name);
        foreach (var l in doc.RootElement.GetProperty("layers").EnumerateArray())
        {
            var layer = controller.AddLayer(l.TryGetProperty("name", out var ln) ? ln.GetString() ?? "" : AnimatorController.BaseLayerName);
            if (l.TryGetProperty("default", out var d))
                layer.DefaultState = d.GetString();
            foreach (var s in l.GetProperty("states").EnumerateArray())
            {
                var stateName = s.GetProperty("name").GetString() ?? throw new InvalidDataException("a state name is null");
                AnimationClip? clip = null;
                if (s.TryGetProperty("clip", out var c) && c.ValueKind == JsonValueKind.String)
                {
                    clip = bundle.Resolve<AnimationClip>(c.GetString()!)
                        ?? throw new InvalidDataException($"state '{stateName}' names clip '{c.GetString()}', which is in neither the bundle nor its loaded dependencies");
                }
                var speed = s.TryGetProperty("speed", out var sp) ? sp.GetSingle() : 1f;
                var exit = s.TryGetProperty("exit", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;
                layer.AddState(new AnimatorState(stateName, clip, speed, exit));
            }
        }
        return controller;
    }

    private static Sprite Sprite(Bundle bundle, string clip, JsonElement e)
    {
        var spriteName = e.GetString() ?? throw new InvalidDataException($"clip '{clip}' has a null sprite name");
        return bundle.Resolve<Sprite>(spriteName)
            ?? throw new InvalidDataException($"clip '{clip}' names sprite '{spriteName}', which is in neither the bundle nor its loaded dependencies");
    }
}
