namespace Pesk.Engine.UI;

public enum ImageType
{
    Simple = 0,
    Sliced = 1,

    /// <summary>Drawn like <see cref="Sliced"/> (or <see cref="Simple"/> without borders); tiles are not repeated.</summary>
    Tiled = 2,
    Filled = 3,
}
