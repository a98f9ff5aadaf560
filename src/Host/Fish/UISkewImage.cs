using System.Numerics;
using Pesk.Engine.UI;

namespace Pesk.Host.Fish;

/// <summary>
/// A UI image whose corners can be moved. With <see cref="NeedVary"/> set, the texture
/// coordinates move with the corners, so the texture is cut or extended rather than stretched.
/// </summary>
public sealed class UISkewImage : Image
{
    public bool NeedVary;
    public Vector3 offsetLeftButtom;
    public Vector3 offsetRightButtom;
    public Vector3 offsetLeftTop;
    public Vector3 offsetRightTop;

    // The mesh is rebuilt with every draw, so a new offset shows in the next frame.
    public Vector3 OffsetLeftButtom
    {
        get => offsetLeftButtom;
        set => offsetLeftButtom = value;
    }

    public Vector3 OffsetRightButtom
    {
        get => offsetRightButtom;
        set => offsetRightButtom = value;
    }

    public Vector3 OffsetLeftTop
    {
        get => offsetLeftTop;
        set => offsetLeftTop = value;
    }

    public Vector3 OffsetRightTop
    {
        get => offsetRightTop;
        set => offsetRightTop = value;
    }

    /// <summary>The offset of vertex <paramref name="i"/>: 0 lower left, 1 upper left, 2 upper right, any other lower right.</summary>
    public Vector3 GetOffsetVector(int i) => i switch
    {
        0 => offsetLeftButtom,
        1 => offsetLeftTop,
        2 => offsetRightTop,
        _ => offsetRightButtom,
    };

    protected override void PopulateMesh(UiMesh mesh)
    {
        base.PopulateMesh(mesh);
        OnPopulateMesh(mesh);
    }

    /// <summary>Moves the vertices of the ordinary image mesh in <paramref name="toFill"/> by their offsets.</summary>
    public void OnPopulateMesh(UiMesh toFill)
    {
        var quads = toFill.Quads;
        var size = Vector2.Zero;
        var uvSize = Vector2.One;
        if (quads.Count == 1 && NeedVary)
        {
            size = quads[0].P2 - quads[0].P0;
            uvSize = quads[0].Uv2 - quads[0].Uv0;
        }
        var moveUv = NeedVary && size.X != 0 && size.Y != 0;
        for (var k = 0; k < quads.Count; k++)
        {
            var q = quads[k];
            Move(ref q.P0, ref q.Uv0, 4 * k);
            Move(ref q.P1, ref q.Uv1, 4 * k + 1);
            Move(ref q.P2, ref q.Uv2, 4 * k + 2);
            Move(ref q.P3, ref q.Uv3, 4 * k + 3);
            quads[k] = q;
        }

        void Move(ref Vector2 p, ref Vector2 uv, int i)
        {
            var offset = GetOffsetVector(i);
            p += new Vector2(offset.X, offset.Y);
            if (moveUv)
                uv += new Vector2(uvSize.X * offset.X / size.X, uvSize.Y * offset.Y / size.Y);
        }
    }
}
