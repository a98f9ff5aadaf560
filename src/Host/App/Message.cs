namespace Pesk.Host.App;

public sealed class Message(string name, object? body = null, string? type = null) : IMessage
{
    public string Name { get; } = name;

    public object? Body { get; set; } = body;

    public string? Type { get; set; } = type;

    public override string ToString() => $"Message {Name} ({Type}): {Body}";
}
