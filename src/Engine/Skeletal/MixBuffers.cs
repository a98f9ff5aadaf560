namespace Pesk.Engine.Skeletal;

/// <summary>A track's stored base values while it mixes: floats, attachments and draw orders.</summary>
internal sealed class MixBuffers
{
    public float[] Floats = [];
    public Attachment?[] Attachments = [];
    public int[] DrawOrders = [];

    public void Ensure(int floats, int attachments, int drawOrders)
    {
        if (Floats.Length < floats)
            Floats = new float[floats];
        if (Attachments.Length < attachments)
            Attachments = new Attachment?[attachments];
        if (DrawOrders.Length < drawOrders)
            DrawOrders = new int[drawOrders];
    }
}
