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

    /// <summary>Development mode: run this content folder as it stands and reload on every save.</summary>
    public string? Dev { get; init; }

    /// <summary>Run the script tests of this content folder (its tests/*_test.lua), each file in a fresh host.</summary>
    public string? Test { get; init; }

    /// <summary>Read the scripts as loose files from this folder instead of the script bundles.</summary>
    public string? Scripts { get; init; }

    /// <summary>Skip the start-up requests (stop-server notice, version check, events before login).</summary>
    public bool Offline { get; init; }

    /// <summary>Development mode: make the start-up requests after all.</summary>
    public bool UpdateCheck { get; init; }

    /// <summary>One test file in this host (what <see cref="Test"/> runs for each file).</summary>
    public string? TestFile { get; init; }

    public const string Usage = """
        usage: Pesk [options]
          --dev DIR           run the content folder DIR as it stands; saving a file under it reloads the game
          --test DIR          run DIR/tests/*_test.lua, each file in a fresh headless host; exit 1 on a failure
          --headless          run without a window (no drawing, no sound)
          --frames N          quit N frames after the scripts started
          --package DIR       the package data folder (config.txt, bundles); its parent is the data path
          --data DIR          the writable data folder (default: the user's data folder for Pesk; with --dev, one under build/dev)
          --scripts DIR       read the scripts as loose files from DIR instead of the script bundles
          --offline           skip the start-up requests (stop-server notice, version check, early events)
          --update-check      with --dev: make the start-up requests after all
          --screenshot FILE   write a PNG of the last frame
          --platform NAME     play another platform: android, windows, linux, other
          --size WxH          window size (default 1280x720)
          --fast              headless: run frames back to back (game time still follows the real clock)
          --startup-report    print the time of each start-up step, up to the first frame of the scripts' scene
        exit status: 0 done; 1 a script error was logged (with --test: a test failed); 2 bad options or no
        package; 3 no display; 4 the first scene cannot load; 5 no screenshot; 7 headless, and the scripts
        did not start within 30 s (not with --dev)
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
                case "--dev":
                    o = o with { Dev = Next() };
                    break;
                case "--test":
                    o = o with { Test = Next() };
                    break;
                case "--scripts":
                    o = o with { Scripts = Next() };
                    break;
                case "--offline":
                    o = o with { Offline = true };
                    break;
                case "--update-check":
                    o = o with { UpdateCheck = true };
                    break;
                case "--test-file":
                    o = o with { TestFile = Next() };
                    break;
                case "-h" or "--help":
                    o = o with { Help = true };
                    break;
                default:
                    throw new ArgumentException($"unknown option '{a}'");
            }
        }
        if (o.Dev is not null && o.Test is not null)
            throw new ArgumentException("--dev and --test cannot be given together");
        if ((o.Dev is not null || o.Test is not null) && o.Package is not null)
            throw new ArgumentException("--package does not go with --dev or --test: the content folder is built into build/dev");
        if (o.UpdateCheck && o.Dev is null)
            throw new ArgumentException("--update-check goes with --dev (other runs make the start-up requests anyway)");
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
