namespace Pesk.Engine.Skeletal;

/// <summary>A named event with the values its keys have unless they give their own.</summary>
public sealed class EventData
{
    internal EventData(string name) => Name = name;

    public string Name { get; }

    public int Int { get; internal set; }

    public float Float { get; internal set; }

    public string String { get; internal set; } = "";

    public override string ToString() => Name;
}
