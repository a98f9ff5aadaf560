using System.Text;

namespace Pesk.Engine.Assets;

/// <summary>Raw bytes with a text view (UTF-8).</summary>
public sealed class TextAsset : Asset
{
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public byte[] Bytes { get; }

    public string Text => Encoding.UTF8.GetString(Bytes);
}
