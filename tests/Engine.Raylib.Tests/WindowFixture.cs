namespace Pesk.Engine.Raylib.Tests;

/// <summary>One window for all window tests of the run (raylib has one per process).</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 320;
    public const int Height = 240;
    public const string Title = "Pesk window tests";

    public WindowFixture()
    {
        if (!RaylibBackend.TryCreate(new RaylibWindowOptions { Title = Title, Width = Width, Height = Height, Resizable = false }, out var backend, out var error))
            throw new InvalidOperationException(error);
        Backend = backend!;
    }

    public RaylibBackend Backend { get; }

    public void Dispose() => Backend.Dispose();
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
