using Pesk.Testing.Scripting;

namespace Pesk.Engine.Scripting.Tests;

/// <summary>
/// A Lua state with the engine types alone, over a fresh headless engine runtime; the options
/// stand where the host would be (no data folder, no scenes). Collects the engine log while alive.
/// </summary>
public sealed class EngineTypeRig : LuaRig
{
    public EngineTypeRig()
    {
        var options = new EngineTypeOptions
        {
            Version = () => "7.1.0",
            ProductName = "Rig",
            OpenUrl = url =>
            {
                OpenedUrls.Add(url);
                return url.StartsWith("http://", StringComparison.Ordinal);
            },
            FixedDeltaTime = 0.02f,
            DataPath = () => throw new InvalidOperationException("no data folder in this rig"),
            DataFile = _ => throw new InvalidOperationException("no data folder in this rig"),
            SceneCount = () => 0,
            SceneName = _ => null,
            SceneIndex = _ => null,
            LoadScene = (_, _) => throw new InvalidOperationException("no scenes in this rig"),
        };
        EngineTypeBindings.RegisterAll(Lua, options);
    }

    /// <summary>Addresses handed to <c>Engine.Application.OpenURL</c>; only http ones are taken.</summary>
    public List<string> OpenedUrls { get; } = [];
}
