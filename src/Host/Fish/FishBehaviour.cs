using Pesk.Engine.Assets;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Host.Diagnostics;
using Pesk.Lua;

namespace Pesk.Host.Fish;

/// <summary>
/// Base of the fish animation players: play a named state, pause, speed, colour, and the
/// material operations shared by every player (extra materials added per key, a replacement
/// material per key and the way back to the original one).
/// </summary>
public abstract class FishBehaviour : Behaviour
{
    public enum AnimatorType
    {
        FishAnimator = 0,
        GpuAnimator = 1,
    }

    /// <summary>Materials added to the renderer, per key.</summary>
    public Dictionary<string, Material> additiveMats = new(StringComparer.Ordinal);

    /// <summary>Replacement materials, per key.</summary>
    public Dictionary<string, Material> cacheMats = new(StringComparer.Ordinal);

    /// <summary>The renderer's shared material from before the first <see cref="ReplaceMat"/>.</summary>
    public Material? shareSrcMat;

    /// <summary>Takes the fish's state table (none when the fish has no <see cref="FishPropertyData"/>).</summary>
    public abstract void Init(FishPropertyData? property);

    /// <summary>Plays the state <paramref name="name"/>; its length, or -1 for an unknown state.</summary>
    public abstract float Play(FishController controller, string name);

    public abstract void Pause(bool b);

    public abstract bool IsPlaying(string name);

    public abstract void Speed(float speed);

    public abstract void SetColor(Color color);

    public abstract void FadeToColor(Color from, Color to, float time);

    public abstract AnimatorType GetAnimatorType();

    public abstract Renderer? GetRenderer();

    /// <summary>Called once for every material a script hands over, before it is shown.</summary>
    public virtual void OnAddMat(Material mat)
    {
    }

    /// <summary>
    /// Appends the material for <paramref name="key"/> to the renderer's materials, asking
    /// <paramref name="getMatFun"/>(key) for it the first time. None when there is no renderer, no
    /// material, or the renderer already shows it.
    /// </summary>
    public virtual Material? AdditiveMat(string key, LuaFunction? getMatFun)
    {
        var renderer = GetRenderer();
        if (renderer is null)
        {
            LOG.Log("AdditiveMat renderer Is null");
            return null;
        }
        var mat = MaterialFor(additiveMats, key, getMatFun);
        if (mat is not null)
        {
            var list = renderer.SharedMaterials;
            if (Array.IndexOf(list, mat) >= 0)
            {
                LOG.Log("AdditiveMat alread has mat {0}", mat.Name);
                return null;
            }
            var grown = new Material?[list.Length + 1];
            list.CopyTo(grown, 0);
            grown[^1] = mat;
            renderer.SharedMaterials = grown;
        }
        return mat;
    }

    /// <summary>
    /// Takes the material of <paramref name="key"/> (and any renderer copy of it, named with
    /// " (Instance)") off the renderer. The key keeps its material for a later <see cref="AdditiveMat"/>.
    /// </summary>
    public virtual void RemoveAdditiveMat(string key)
    {
        var renderer = GetRenderer();
        if (renderer is null)
        {
            LOG.Log("AdditiveMat renderer Is null");
            return;
        }
        if (key is null || !additiveMats.TryGetValue(key, out var mat))
        {
            LOG.Log("RemoveAdditiveMat mat not exist key = {0}", key);
            return;
        }
        var pattern = mat is null ? key : mat.Name.Replace(" (Instance)", "", StringComparison.Ordinal);
        var list = renderer.SharedMaterials;
        if (mat is not null && mat.Name.Contains("(Instance)", StringComparison.Ordinal))
        {
            foreach (var m in list)
            {
                if (m is not null && m.Name.Contains(pattern, StringComparison.Ordinal))
                {
                    if (m.Name.Contains("(Instance)", StringComparison.Ordinal))
                        additiveMats[key] = m;
                    break;
                }
            }
        }
        var kept = new Material?[Math.Max(0, list.Length - 1)];
        var n = 0;
        var removed = 0;
        foreach (var m in list)
        {
            if (m is null)
                continue;
            if (ReferenceEquals(m, mat) || m.Name.Contains(pattern, StringComparison.Ordinal))
            {
                removed++;
                continue;
            }
            if (n < kept.Length)
                kept[n++] = m;
        }
        if (removed > 0)
            renderer.SharedMaterials = kept;
        else
            LOG.Log("RemoveAdditiveMat not find mat key = {0}", key);
    }

    /// <summary>
    /// Shows the material of <paramref name="key"/> instead of the renderer's own, asking
    /// <paramref name="getMatFun"/>(key) for it the first time; the first call remembers the
    /// original in <see cref="shareSrcMat"/>.
    /// </summary>
    public virtual Material? ReplaceMat(string key, LuaFunction? getMatFun)
    {
        var renderer = GetRenderer();
        if (renderer is null)
        {
            LOG.Log("ReplaceMat renderer Is null");
            return null;
        }
        var mat = MaterialFor(cacheMats, key, getMatFun);
        shareSrcMat ??= renderer.SharedMaterial;
        if (mat is not null)
            renderer.Material = mat;
        return mat;
    }

    /// <summary>Gives the renderer back the material remembered by the first <see cref="ReplaceMat"/>.</summary>
    public virtual void ResetToSrcMat()
    {
        var renderer = GetRenderer();
        if (renderer is null)
            LOG.Log("ResetToSrcMat renderer Is null");
        else if (shareSrcMat is null)
            LOG.Log("ResetToSrcMat shareSrcMat Is null");
        else
            renderer.SharedMaterial = shareSrcMat;
    }

    private Material? MaterialFor(Dictionary<string, Material> cache, string key, LuaFunction? getMatFun)
    {
        key ??= "";
        if (cache.TryGetValue(key, out var cached) && cached is not null)
            return cached;
        var mat = getMatFun?.Invoke<string, Material>(key);
        if (mat is null || !mat.IsAlive)
            return null;
        cache[key] = mat;
        OnAddMat(mat);
        return mat;
    }
}
