using Pesk.Engine.Assets;
using Pesk.Engine.Core;
using Pesk.Engine.UI;

namespace Pesk.Host.Fish;

/// <summary>
/// Greys out the UI graphic on its object through a shader keyword. Materials circulate through
/// one queue shared by every instance: taken while active, given back when inactive.
/// </summary>
public sealed class Gray : Behaviour
{
    public const string ShaderName = "UI/UIGray";
    public const string Keyword = "ENGINE_UI_GRAYSCALE";

    public static readonly Queue<Material> materials = new();

    public bool isGray;
    public Material? material;
    public Graphic? graphic;
    public bool isInit;

    public void Init()
    {
        if (isInit)
            return;
        material ??= materials.Count > 0 ? materials.Dequeue() : new Material(ShaderName);
        graphic ??= GetComponent<Graphic>();
        if (graphic is { IsAlive: true })
            graphic.Material = material;
        ApplyKeyword();
        isInit = true;
    }

    public void EnableGray()
    {
        Init();
        isGray = true;
        ApplyKeyword();
    }

    public void DisableGray()
    {
        Init();
        isGray = false;
        ApplyKeyword();
    }

    /// <summary>Gives the material back to the queue and the graphic its default material.</summary>
    public void Clear()
    {
        // The material is forgotten as it goes back, so no two graphics ever hold the same one.
        if (material is not null)
            materials.Enqueue(material);
        material = null;
        if (graphic is { IsAlive: true })
            graphic.Material = null;
        graphic = null;
        isInit = false;
    }

    protected override void OnEnable() => Init();

    protected override void OnDisable() => Clear();

    private void ApplyKeyword()
    {
        if (material is null)
            return;
        if (isGray)
            material.EnableKeyword(Keyword);
        else
            material.DisableKeyword(Keyword);
    }
}
