// Desktop: the executable. Reads the command line (Options), works out the folders (Folders),
// chooses the backend (the window of Engine.Raylib, or the null backend when headless), loads the
// first scene from builtin/ and runs the frame loop; Dev/ is development mode, Testing/ the script
// tests. Uses Host, Engine.Raylib and, for Dev/, tools/ContentBuild; the only project that chooses
// a backend.

using System.Diagnostics;
using Pesk.Desktop.Dev;
using Pesk.Desktop.Testing;
using Pesk.Engine.Backend;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Diagnostics;
using Pesk.Engine.Logging;
using Pesk.Engine.Platform;
using Pesk.Engine.Storage;
using Pesk.Engine.Templates;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;
using Pesk.Host.Scripting;

namespace Pesk.Desktop;

internal static class Program
{
    /// <summary>How long a headless run waits for start-up to hand over to the scripts.</summary>
    public static readonly TimeSpan StartupLimit = TimeSpan.FromSeconds(30);

    private static int Main(string[] args)
    {
        var main = Stopwatch.GetTimestamp();
        var now = DateTime.Now;
        s_processStart = ProcessStart();
        // The headless start-up limit counts from the process start, or from here when that is unknown.
        var beforeMain = s_processStart is { } start ? Math.Max(0, (now - start).TotalSeconds) : 0;
        s_started = main - (long)(beforeMain * Stopwatch.Frequency);
        StartupTimeline.Begin(s_processStart);
        Options options;
        try
        {
            options = Options.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine("Pesk: " + ex.Message);
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }
        if (options.Test is { } tests)
            return ScriptTestRun.Run(options, tests);
        // A test file's host reports on standard output; its log goes to the log file only.
        if (options.TestFile is not null)
            EngineLog.ConsoleOutput = false;

        DevContent? dev = null;
        string? firstFaults = null;
        if (options.Dev is { } dir)
        {
            if (!DevContent.TryOpen(dir, out dev, out var why))
            {
                Console.Error.WriteLine("Pesk: " + why);
                return 2;
            }
            Console.WriteLine($"Pesk: building {dir} into {dev!.Package}");
            firstFaults = dev.Build(out _, out _);
            options = options with { Package = dev.Package, Data = options.Data ?? dev.Data, Scripts = dev.ScriptFolder };
        }
        else if (MissingPackage(options) is { } missing)
        {
            Console.Error.WriteLine("Pesk: " + missing);
            return 2;
        }

        LaunchSettings.ScriptFolder = options.Scripts is { } scripts ? Path.GetFullPath(scripts) : null;
        LaunchSettings.Offline = options.Offline || options.TestFile is not null || (dev is not null && !options.UpdateCheck);
        LaunchSettings.DevMode = dev is not null;
        PlatformFacts.Current = Folders.Facts(options);
        if (options.StartupReport)
            StartupTimeline.Finished += report => Console.WriteLine(report);
        StartupTimeline.Mark("options and folders");

        IBackend backend;
        HeadlessBackend? headless = null;
        if (options.Headless || options.TestFile is not null)
        {
            // Script tests drive the null backend's injected input and read its draw lists.
            backend = headless = new HeadlessBackend(options.Width, options.Height) { Fast = options.Fast, CaptureDrawList = options.TestFile is not null };
        }
        else if (!WindowBackend.TryCreate(options, out backend, out var why))
        {
            Console.Error.WriteLine("Pesk: " + why);
            return 3;
        }

        StartupTimeline.Mark(options.Headless ? "headless backend" : "window");
        try
        {
            return Run(options, backend, headless, dev, firstFaults);
        }
        finally
        {
            (backend as IDisposable)?.Dispose();
        }
    }

    /// <summary>
    /// What is missing of the package to play, and how to make one; none when it is there. A
    /// package folder named with --package only has to exist: one without config.txt starts on
    /// the defaults, as the configuration reader allows.
    /// </summary>
    private static string? MissingPackage(Options options)
    {
        var package = Folders.PackageFolder(options);
        if (options.Package is null ? File.Exists(Path.Combine(package, "config.txt")) : Directory.Exists(package))
            return null;
        var where = options.Package is null ? $"no package beside the executable ({package} has no config.txt)" : $"no package folder {package}";
        return $"""
            {where}.
              Build one from a content folder and play it:
                dotnet run --project tools/ContentBuild -- build --content content --out build/package
                Pesk --package build/package
              or run a content folder as it stands, without packing:
                Pesk --dev content
            """;
    }

    private static int Run(Options options, IBackend backend, HeadlessBackend? headless, DevContent? dev, string? firstFaults)
    {
        var runtime = new Runtime(backend) { Builtin = new BuiltinResources(Path.Combine(AppContext.BaseDirectory, "builtin")) };
        HostSetup.Register(runtime);
        StartupTimeline.Mark("runtime and host components");
        var sceneFile = Path.Combine(runtime.Builtin.Folder, "Scenes", "Main.json");
        void LoadFirstScene() => SceneData.Parse(File.ReadAllText(sceneFile), sceneFile).Load(runtime);

        DevSession? session = null;
        try
        {
            if (dev is null)
                LoadFirstScene();
            else
                session = new DevSession(runtime, dev, firstFaults, LoadFirstScene);
        }
        catch (Exception ex) when (ex is TemplateException or IOException)
        {
            Console.Error.WriteLine("Pesk: the first scene cannot be loaded: " + ex.Message);
            return 4;
        }
        StartupTimeline.Mark("first scene loaded");

        using (session)
        {
            if (options.TestFile is { } testFile && headless is not null)
                return new ScriptTestFile(runtime, headless, testFile).Run();
            return Loop(options, backend, runtime, session);
        }
    }

    private static int Loop(Options options, IBackend backend, Runtime runtime, DevSession? session)
    {
        var status = 0;
        var frame = 0;
        var startFrame = -1;
        while (!runtime.QuitRequested && !backend.CloseRequested)
        {
            runtime.Tick(backend.Clock.BeginFrame());
            session?.Poll();
            frame++;
            if (startFrame < 0 && ScriptStatus.Starts > 0)
            {
                startFrame = frame;
                var after = s_processStart is { } start ? $" {(DateTime.Now - start).TotalMilliseconds:0} ms after the process started," : "";
                EngineLog.Info($"Pesk: the scripts started{after} in frame {frame}");
            }
            // A development run waits for the author's fix instead.
            if (options.Headless && session is null && startFrame < 0 && Stopwatch.GetElapsedTime(s_started) > StartupLimit)
            {
                Console.Error.WriteLine($"Pesk: the scripts did not start within {StartupLimit.TotalSeconds:0} s; start-up stopped before the hand-over (see {LogToFile.LogFilePath})");
                status = 7;
                break;
            }
            if (options.Headless && session is null && startFrame >= 0 && ScriptStatus.StartError is { } error)
            {
                Console.Error.WriteLine("Pesk: the scripts could not start: " + ErrorScreen.Split(error).Headline);
                break;
            }
            if (options.Frames > 0 && startFrame >= 0 && frame - startFrame >= options.Frames)
                break;
            backend.Clock.EndFrame(runtime.TargetFrameRate);
        }

        // A run that ends before the scripts' scene shows reports the steps it got to.
        if (options.StartupReport && !StartupTimeline.IsFinished)
            StartupTimeline.Finish("quit before the scripts' scene showed");
        if (options.Screenshot is { } shot)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(shot));
            if (dir is not null)
                Directory.CreateDirectory(dir);
            if (!backend.SaveScreenshot(Path.GetFullPath(shot)))
            {
                Console.Error.WriteLine("Pesk: no screenshot: " + (options.Headless ? "the headless backend does not draw" : "the backend could not read the screen"));
                status = status == 0 ? 5 : status;
            }
        }
        runtime.Shutdown();
        // Preferences written by the game and not yet saved survive the quit.
        if (Preferences.Current.HasUnsavedChanges)
            Preferences.Current.Save();
        // A development run answers for the scripts as they are now; any other run for all it ran.
        var errors = session is null ? ScriptStatus.Errors : ScriptStatus.ErrorsSinceStart;
        if (errors > 0 && status is 0 or 5)
        {
            Console.Error.WriteLine($"Pesk: {errors} script error(s) were logged (see {LogToFile.LogFilePath})");
            status = 1;
        }
        return status;
    }

    /// <summary>When the process started, for the runtime's own start-up before Main; null when it cannot be told.</summary>
    private static DateTime? ProcessStart()
    {
        try
        {
            using var process = Process.GetCurrentProcess();
            return process.StartTime;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    private static DateTime? s_processStart;
    // The process start on the Stopwatch.
    private static long s_started;
}
