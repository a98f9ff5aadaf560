// Desktop: the executable. Reads the command line (Options), works out the folders (Folders),
// chooses the backend (the window of Engine.Raylib, or the null backend for --headless), loads
// the first scene from builtin/ and runs the frame loop. Uses Host and Engine.Raylib; the only
// project that chooses a backend.

using Pesk.Engine.Backend;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Platform;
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
            backend = new HeadlessBackend(options.Width, options.Height) { Fast = options.Fast };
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

        var frame = 0;
        while (!runtime.QuitRequested && !backend.CloseRequested && (options.Frames == 0 || frame < options.Frames))
        {
            runtime.Tick(backend.Clock.BeginFrame());
            frame++;
            backend.Clock.EndFrame(runtime.TargetFrameRate);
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
