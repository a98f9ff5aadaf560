using System.Globalization;
using Pesk.Host.App;

namespace Pesk.DevServer;

/// <summary>Command-line settings of the development server. Port 0 picks a free port.</summary>
public sealed record DevServerOptions
{
    public const int DefaultHttpPort = 48080;
    public const int DefaultGamePort = 7778;
    public const string DefaultRelease = "build/release";

    public const string Usage =
        "usage: DevServer [--http PORT] [--game PORT] [--release DIR] [--app-version V] [--quiet]";

    public int HttpPort { get; init; } = DefaultHttpPort;

    public int GamePort { get; init; } = DefaultGamePort;

    public string ReleaseDir { get; init; } = DefaultRelease;

    /// <summary>The version the update endpoint reports as current; the host's own by default.</summary>
    public string AppVersion { get; init; } = AppConst.AppVersion;

    public bool Quiet { get; init; }

    public static bool TryParse(string[] args, out DevServerOptions options, out string error)
    {
        options = new DevServerOptions();
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (name == "--quiet")
            {
                options = options with { Quiet = true };
                continue;
            }
            if (name is not ("--http" or "--game" or "--release" or "--app-version"))
            {
                error = "unknown option: " + name;
                return false;
            }
            if (i + 1 >= args.Length)
            {
                error = name + " needs a value";
                return false;
            }
            var value = args[++i];
            switch (name)
            {
                case "--http":
                case "--game":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                    {
                        error = $"{name}: not a port number: {value}";
                        return false;
                    }
                    options = name == "--http" ? options with { HttpPort = port } : options with { GamePort = port };
                    break;
                case "--release":
                    options = options with { ReleaseDir = value };
                    break;
                default:
                    options = options with { AppVersion = value };
                    break;
            }
        }
        return true;
    }
}
