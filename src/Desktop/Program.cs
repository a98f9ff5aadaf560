using System.Diagnostics;
using Pesk.Engine.Backend;
using Pesk.Engine.Core;
using Pesk.Engine.Platform;
using Pesk.Engine.Raylib;
using Pesk.Engine.Storage;
using Pesk.Engine.Templates;

namespace Pesk.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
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

        IBackend backend;
        if (options.Headless)
        {
            backend = new HeadlessBackend(options.Width, options.Height);
        }
        else if (!WindowBackend.TryCreate(options, out backend, out var why))
        {
            Console.Error.WriteLine("Pesk: " + why);
            return 3;
        }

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
        // Headless keeps the silent device; a window plays sound when the machine has a device.
        if (backend is RaylibBackend window)
            runtime.Audio.Device = window.Audio;
        HostSetup.Register(runtime);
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

        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var frame = 0;
        while (!runtime.QuitRequested && !backend.CloseRequested && (options.Frames == 0 || frame < options.Frames))
        {
            var now = clock.Elapsed.TotalSeconds;
            if (backend is HeadlessBackend headless)
                headless.Advance(now - last);
            runtime.Tick(now - last);
            last = now;
            frame++;
            if (backend is HeadlessBackend && !options.Fast && runtime.TargetFrameRate > 0)
            {
                var wait = 1.0 / runtime.TargetFrameRate - (clock.Elapsed.TotalSeconds - now);
                if (wait > 0)
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }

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
}
