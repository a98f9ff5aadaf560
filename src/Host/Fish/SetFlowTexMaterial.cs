using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.UI;
using Pesk.Host.Diagnostics;

namespace Pesk.Host.Fish;

/// <summary>Feeds the flowing-light shader of a UI graphic its texture, colour, speed and the sprite's place in its atlas.</summary>
public sealed class SetFlowTexMaterial : Behaviour
{
    public Texture? flowTex;
    public Color tintCol = Color.White;
    public float speed = 2f;
    public Vector2 tiling = Vector2.One;
    public float amScale = 0.05f;
    public float width = 1f;

    public Graphic? maskableGraphic;
    public float widthRate = 1f;
    public float heightRate = 1f;
    public float xOffsetRate;
    public float yOffsetRate;

    protected override void Awake()
    {
        maskableGraphic = GetComponent<Graphic>();
        if (maskableGraphic is not Image { ActiveSprite: { } sprite })
            return;
        var tex = sprite.Texture;
        if (tex.Width <= 0 || tex.Height <= 0)
            return;
        var r = sprite.Rect;
        widthRate = r.Width / tex.Width;
        heightRate = r.Height / tex.Height;
        xOffsetRate = r.X / tex.Width;
        // Sprite rectangles count from the top of the texture; the shader counts from the bottom.
        yOffsetRate = (tex.Height - r.Y - r.Height) / tex.Height;
        LOG.Log(" widthRate{0}, heightRate{1}， xOffsetRate{2}， yOffsetRate{3}", widthRate, heightRate, xOffsetRate, yOffsetRate);
    }

    protected override void Start() => SetShader();

    public void SetShader()
    {
        if (maskableGraphic is not { IsAlive: true, Material: { } m })
            return;
        m.SetTexture("_FlowTex", flowTex);
        m.SetColor("_FlowlightColor", tintCol);
        m.SetFloat("_MoveSpeed", speed);
        m.SetVector("_Tiling", new Vector4(tiling.X, tiling.Y, 0, 0));
        m.SetFloat("_AmScale", amScale);
        m.SetFloat("_WidthRate", widthRate);
        m.SetFloat("_HeightRate", heightRate);
        m.SetFloat("_XOffset", xOffsetRate);
        m.SetFloat("_YOffset", yOffsetRate);
        m.SetFloat("_ClipSoftX", 10);
        m.SetFloat("_ClipSoftY", 10);
        m.SetFloat("_Width", width);
    }
}
