using System.Diagnostics;
using Pesk.Engine.Backend;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Diagnostics;
using Pesk.Engine.Platform;
using Pesk.Engine.Storage;
using Pesk.Engine.Templates;

namespace Pesk.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        StartupTimeline.Begin(ProcessStart());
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
        PlatformFacts.Current = Folders.Facts(options);
        if (options.StartupReport)
            StartupTimeline.Finished += report => Console.WriteLine(report);
        StartupTimeline.Mark("options and folders");

        IBackend backend;
        if (options.Headless)
        {
            backend = new HeadlessBackend(options.Width, options.Height) { Fast = options.Fast };
        }
        else if (!WindowBackend.TryCreate(options, out backend, out var why))
        {
            Console.Error.WriteLine("Pesk: " + why);
            return 3;
        }

        StartupTimeline.Mark(options.Headless ? "headless backend" : "window");
        try
        {
            return Run(options, backend);
        }
        finally
        {
            (backend as IDisposable)?.Dispose();
        }
    }

    private static int Run(Options options, IBackend backend)
    {
        var runtime = new Runtime(backend) { Builtin = new BuiltinResources(Path.Combine(AppContext.BaseDirectory, "builtin")) };
        HostSetup.Register(runtime);
        StartupTimeline.Mark("runtime and host components");
        var sceneFile = Path.Combine(runtime.Builtin.Folder, "Scenes", "Main.json");
        try
        {
            SceneData.Parse(File.ReadAllText(sceneFile), sceneFile).Load(runtime);
        }
        catch (Exception ex) when (ex is TemplateException or IOException)
        {
            Console.Error.WriteLine("Pesk: the first scene cannot be loaded: " + ex.Message);
            return 4;
        }
        StartupTimeline.Mark("first scene loaded");

        var frame = 0;
        while (!runtime.QuitRequested && !backend.CloseRequested && (options.Frames == 0 || frame < options.Frames))
        {
            runtime.Tick(backend.Clock.BeginFrame());
            frame++;
            backend.Clock.EndFrame(runtime.TargetFrameRate);
        }

        // A run that ends before the scripts' scene shows reports the steps it got to.
        if (options.StartupReport && !StartupTimeline.IsFinished)
            StartupTimeline.Finish("quit before the scripts' scene showed");

        var status = 0;
        if (options.Screenshot is { } shot)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(shot));
            if (dir is not null)
                Directory.CreateDirectory(dir);
            if (!backend.SaveScreenshot(Path.GetFullPath(shot)))
            {
                Console.Error.WriteLine("Pesk: no screenshot: " + (options.Headless ? "the headless backend does not draw" : "the backend could not read the screen"));
                status = 5;
            }
        }
        runtime.Shutdown();
        // Preferences written by the game and not yet saved survive the quit.
        if (Preferences.Current.HasUnsavedChanges)
            Preferences.Current.Save();
        return status;
    }

    /// <summary>When the process started, for the runtime's own start-up before Main; null when it cannot be told.</summary>
    private static DateTime? ProcessStart()
    {
        try
        {
            return Process.GetCurrentProcess().StartTime;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
