namespace Pesk.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.Error.WriteLine("Pesk: not built yet");
        return 2;
    }
}
