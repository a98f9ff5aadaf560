using Pesk.Engine.Core;
using Pesk.Engine.Input;

namespace Pesk.Engine.Backend;

/// <summary>What a backend supplies to the frame loop: a clock, input, the screen and drawing.</summary>
public interface IBackend
{
    /// <summary>Seconds since the backend started.</summary>
    double Now { get; }

    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Moves input events of the platform into <paramref name="input"/>.</summary>
    void PollInput(InputState input);

    /// <summary>Draws the frame.</summary>
    void Render(Runtime runtime);

    /// <summary>Writes the last drawn frame as a PNG; false when the backend cannot.</summary>
    bool SaveScreenshot(string path);
}
