namespace Pesk.Engine.UI;

/// <summary>A component beside a graphic that changes the graphic's quads before they are drawn (gradients, skews).</summary>
public interface IMeshModifier
{
    void ModifyMesh(UiMesh mesh);
}
