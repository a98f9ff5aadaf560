using System.Globalization;
using Pesk.Engine.Platform;

namespace Pesk.Desktop;

/// <summary>The command line of the executable.</summary>
internal sealed record Options
{
    public bool Headless { get; init; }

    /// <summary>Quit after this many frames; 0: run until the window closes or the game quits.</summary>
    public int Frames { get; init; }

    public string? Package { get; init; }

    public string? Data { get; init; }

    public string? Screenshot { get; init; }

    public RuntimePlatform? Platform { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Headless only: run frames back to back instead of at the target frame rate.</summary>
    public bool Fast { get; init; }

    public bool Help { get; init; }

    /// <summary>Print how long each step of the start-up took, up to the first frame of the scripts' scene.</summary>
    public bool StartupReport { get; init; }

    public const string Usage = """
        usage: Pesk [options]
          --headless          run without a window (no drawing, no sound)
          --frames N          quit after N frames
          --package DIR       the package data folder (config.txt, bundles); its parent is the data path
          --data DIR          the writable data folder (default: the user's data folder for Pesk)
          --screenshot FILE   write a PNG of the last frame
          --platform NAME     play another platform: android, windows, linux, other
          --size WxH          window size (default 1280x720)
          --fast              headless: do not wait between frames
          --startup-report    print the time of each start-up step, up to the first frame of the scripts' scene
        """;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--fast":
                    o = o with { Fast = true };
                    break;
                case "--startup-report":
                    o = o with { StartupReport = true };
                    break;
                case "--frames":
                    var n = Next();
                    if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                        throw new ArgumentException($"--frames takes a positive whole number, not '{n}'");
                    o = o with { Frames = frames };
                    break;
                case "--package":
                    o = o with { Package = Next() };
                    break;
                case "--data":
                    o = o with { Data = Next() };
                    break;
                case "--screenshot":
                    o = o with { Screenshot = Next() };
                    break;
                case "--platform":
                    o = o with { Platform = ParsePlatform(Next()) };
                    break;
                case "--size":
                    var s = Next().Split('x');
                    if (s.Length != 2 || !int.TryParse(s[0], out var w) || !int.TryParse(s[1], out var h) || w < 64 || h < 64)
                        throw new ArgumentException("--size takes WIDTHxHEIGHT, for example 1280x720");
                    o = o with { Width = w, Height = h };
                    break;
                case "-h" or "--help":
                    o = o with { Help = true };
                    break;
                default:
                    throw new ArgumentException($"unknown option '{a}'");
            }
        }
        return o;
    }

    private static RuntimePlatform ParsePlatform(string name) => name.ToLowerInvariant() switch
    {
        "android" => RuntimePlatform.Android,
        "windows" or "windowsplayer" => RuntimePlatform.WindowsPlayer,
        "linux" or "linuxplayer" => RuntimePlatform.LinuxPlayer,
        "osx" or "mac" => RuntimePlatform.OSXPlayer,
        "other" => RuntimePlatform.Other,
        _ => throw new ArgumentException($"unknown platform '{name}' (android, windows, linux, other)"),
    };
}
