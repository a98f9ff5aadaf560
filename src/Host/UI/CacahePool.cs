using Pesk.Engine.Core;
using Pesk.Engine.Templates;
using Pesk.Engine.UI;
using Pesk.Host.Diagnostics;

namespace Pesk.Host.UI;

/// <summary>Free item objects of a <see cref="ScrollView"/>, each with the index it showed last.</summary>
public sealed class CacahePool
{
    public ObjectTemplate? m_goTempalte;
    public readonly List<(Transform ts, int index)> m_FreeList = new();

    private readonly Runtime _runtime;
    private readonly Transform? _parent;

    public CacahePool(Runtime runtime, ObjectTemplate? template, Transform? parent)
    {
        _runtime = runtime;
        m_goTempalte = template;
        _parent = parent;
    }

    /// <summary>A free item, preferably the one that last showed <paramref name="index"/>; a new copy (index 0) when none is free.</summary>
    public (Transform ts, int index) Get(int index)
    {
        if (m_FreeList.Count == 0)
        {
            if (m_goTempalte is null)
            {
                LOG.Error("Template is null");
                return (_runtime.CreateObject("item", new RectTransform(), _parent, false).Transform, 0);
            }
            return (_runtime.Instantiate(m_goTempalte, _parent).Transform, 0);
        }
        var at = m_FreeList.FindLastIndex(e => e.index == index);
        if (at < 0)
            at = 0;
        var entry = m_FreeList[at];
        m_FreeList.RemoveAt(at);
        return entry;
    }

    public void Free(Transform ts, int index)
    {
        if (ts.IsAlive)
            ts.SceneObject.SetActive(false);
        m_FreeList.Add((ts, index));
    }

    public void Destroy()
    {
        foreach (var (ts, _) in m_FreeList)
            if (ts.IsAlive)
                ts.SceneObject.Destroy();
        m_FreeList.Clear();
    }
}
