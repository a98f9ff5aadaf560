namespace Pesk.Host.App;

/// <summary>A facade message: the command name, its body and an optional type text.</summary>
public interface IMessage
{
    string Name { get; }

    object? Body { get; set; }

    string? Type { get; set; }
}
