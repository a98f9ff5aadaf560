namespace Pesk.Engine.Input;

/// <summary>Where a backend's input comes from.</summary>
public interface IInputSource
{
    /// <summary>
    /// Moves the platform's input since the last poll into <paramref name="input"/>: presses and
    /// releases of keys and mouse buttons in the order they happened, the last pointer position,
    /// scrolling and typed text.
    /// </summary>
    void Poll(InputState input);
}
