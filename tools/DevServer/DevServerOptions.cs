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
        "usage: DevServer [--http PORT] [--game PORT] [--release DIR] [--app-version V] [--down-type N] [--down-switch N] [--down-merge N] [--hotres-url URL] [--throttle KBPS] [--quiet]";

    public int HttpPort { get; init; } = DefaultHttpPort;

    public int GamePort { get; init; } = DefaultGamePort;

    public string ReleaseDir { get; init; } = DefaultRelease;

    /// <summary>The version the update endpoint reports as current; the host's own by default.</summary>
    public string AppVersion { get; init; } = AppConst.AppVersion;

    /// <summary>"down_type" of the version reply (the download engine); none: not sent.</summary>
    public int? DownType { get; init; }

    /// <summary>"down_switch" of the version reply; none: not sent.</summary>
    public int? DownSwitch { get; init; }

    /// <summary>"down_merge" of the version reply.</summary>
    public int DownMerge { get; init; } = 1;

    /// <summary>The hot-resource address the version reply hands out instead of this server's own (another server, a CDN).</summary>
    public string? HotResUrl { get; init; }

    /// <summary>Kilobytes a second each hot-resource response is sent at; 0: as fast as it goes.</summary>
    public int ThrottleKBps { get; init; }

    /// <summary>The highest throttle taken (1 GiB a second): its bytes a second still fit an int.</summary>
    public const int MaxThrottleKBps = 1024 * 1024;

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
            if (name is not ("--http" or "--game" or "--release" or "--app-version" or "--down-type" or "--down-switch" or "--down-merge" or "--hotres-url" or "--throttle"))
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
                case "--down-type":
                case "--down-switch":
                case "--down-merge":
                case "--throttle":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
                    {
                        error = $"{name}: not a whole number: {value}";
                        return false;
                    }
                    if (name == "--throttle" && number > MaxThrottleKBps)
                    {
                        error = $"--throttle: kilobytes a second from 0 (no limit) to {MaxThrottleKBps}: {value}";
                        return false;
                    }
                    options = name switch
                    {
                        "--down-type" => options with { DownType = number },
                        "--down-switch" => options with { DownSwitch = number },
                        "--down-merge" => options with { DownMerge = number },
                        _ => options with { ThrottleKBps = number },
                    };
                    break;
                case "--hotres-url":
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                    {
                        error = "--hotres-url: not an http or https address: " + value;
                        return false;
                    }
                    options = options with { HotResUrl = value.TrimEnd('/') };
                    break;
                default:
                    options = options with { AppVersion = value };
                    break;
            }
        }
        return true;
    }
}
