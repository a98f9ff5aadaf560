namespace Pesk.Engine;

/// <summary>A frame as a flat list of passes of draw commands, in drawing order.</summary>
public sealed class DrawList
{
    public DrawList(int screenWidth, int screenHeight)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public int ScreenWidth { get; }

    public int ScreenHeight { get; }

    public List<DrawPass> Passes { get; } = new();

    /// <summary>Every command of every pass, in drawing order.</summary>
    public IEnumerable<DrawCommand> Commands => Passes.SelectMany(static p => p.Commands);

    /// <summary>The commands whose source is on the object named <paramref name="name"/>.</summary>
    public List<DrawCommand> From(string name) => Commands.Where(c => c.Source is { } s && s.SceneObject.Name == name).ToList();
}
