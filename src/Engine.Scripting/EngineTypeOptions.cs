using Pesk.Engine.Core;
using Pesk.Engine.Routines;

namespace Pesk.Engine.Scripting;

/// <summary>
/// What the engine types take from the program that hosts them. The functions are called
/// whenever a script reads or calls the member they serve, never at registration.
/// </summary>
public sealed record EngineTypeOptions
{
    /// <summary><c>Engine.Application.version</c>.</summary>
    public required Func<string> Version { get; init; }

    /// <summary><c>Engine.Application.productName</c>.</summary>
    public required string ProductName { get; init; }

    /// <summary><c>Engine.Application.OpenURL</c>: hands the address on; false when it was refused.</summary>
    public required Func<string, bool> OpenUrl { get; init; }

    /// <summary><c>Engine.Time.fixedDeltaTime</c>: the seconds of one fixed step.</summary>
    public required float FixedDeltaTime { get; init; }

    /// <summary>The data folder that the <c>System.File</c> and <c>System.Directory</c> paths are relative to.</summary>
    public required Func<string> DataPath { get; init; }

    /// <summary>The file below <see cref="DataPath"/> a relative path names; null when the path would leave the folder.</summary>
    public required Func<string, string?> DataFile { get; init; }

    /// <summary>How many scenes are registered (<c>Engine.SceneManager.sceneCountInBuildSettings</c>).</summary>
    public required Func<int> SceneCount { get; init; }

    /// <summary>The name of the scene of a build index; null when none is registered there.</summary>
    public required Func<int, string?> SceneName { get; init; }

    /// <summary>The build index of the scene with a name (the lowest when several share it); null when there is none.</summary>
    public required Func<string, int?> SceneIndex { get; init; }

    /// <summary>Starts loading the scene of a build index on a runtime; it replaces the current scene in the next frame.</summary>
    public required Func<Runtime, int, AsyncOperation> LoadScene { get; init; }
}
