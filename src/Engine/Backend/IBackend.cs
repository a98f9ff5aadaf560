// Engine/Backend: the seam to the platform: IBackend and the parts it hands out (input, text
// measurement, render-texture readback, sound device, IFrameClock). Uses the engine's Core,
// Input, Rendering, UI and Audio for those parts' types. Null/ holds the null backend;
// src/Engine.Raylib the desktop one.

using Pesk.Engine.Audio;
using Pesk.Engine.Core;
using Pesk.Engine.Input;
using Pesk.Engine.Rendering;
using Pesk.Engine.UI;

namespace Pesk.Engine.Backend;

/// <summary>
/// What a platform supplies to the engine. The backend is the screen the frames are drawn on;
/// it hands out its other parts (input, text measurement, render-texture readback, the sound
/// device, the clock and pacing of the frame loop), and the runtime takes each from the backend
/// it is given. A part stays the same object while the backend lives.
/// <see cref="Null.HeadlessBackend"/> is the null backend.
/// </summary>
public interface IBackend
{
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Draws the frame.</summary>
    void Render(Runtime runtime);

    /// <summary>Writes the last drawn frame as a PNG; false when the backend cannot.</summary>
    bool SaveScreenshot(string path);

    /// <summary>The platform's input, polled at the start of each frame.</summary>
    IInputSource Input { get; }

    /// <summary>Measures text with the faces the backend draws it with.</summary>
    ITextMeasurer TextMeasurer { get; }

    /// <summary>Reads back what cameras drew into render textures.</summary>
    IRenderTextureReader RenderTextureReader { get; }

    /// <summary>The sound device; one that is not available when the backend makes no sound.</summary>
    IAudioDevice Audio { get; }

    /// <summary>The clock of the runtime and how the frame loop keeps to the frame rate.</summary>
    IFrameClock Clock { get; }
}
