// Engine/Input: keys and pointer of the current frame, key codes, and IInputSource, which a
// backend implements to feed them. Uses nothing else of the engine.

using System.Numerics;

namespace Pesk.Engine.Input;

/// <summary>
/// Keys and pointer for the current frame. Backends feed events between frames; the frame
/// loop applies them at the start of a frame, so "down" and "up" last exactly one frame.
/// Pointer positions are in screen pixels with the origin at the bottom left.
/// </summary>
public sealed class InputState
{
    private readonly object _lock = new();
    private readonly List<(KeyCode key, bool down)> _pending = new();
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _down = new();
    private readonly HashSet<KeyCode> _up = new();
    private readonly List<char> _pendingText = new();
    private Vector2? _pendingPointer;
    private float _pendingScroll;

    public Vector2 PointerPosition { get; private set; }

    public Vector2 PointerDelta { get; private set; }

    public float ScrollDelta { get; private set; }

    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Characters typed this frame.</summary>
    public string InputString { get; private set; } = "";

    public bool AnyKey => _held.Count > 0;

    public bool AnyKeyDown => _down.Count > 0;

    public bool GetKey(KeyCode key) => _held.Contains(key);

    public bool GetKeyDown(KeyCode key) => _down.Contains(key);

    public bool GetKeyUp(KeyCode key) => _up.Contains(key);

    public bool GetMouseButton(int button) => _held.Contains(KeyCode.Mouse0 + button);

    public bool GetMouseButtonDown(int button) => _down.Contains(KeyCode.Mouse0 + button);

    public bool GetMouseButtonUp(int button) => _up.Contains(KeyCode.Mouse0 + button);

    /// <summary>Touches: 1 while the primary pointer is held, else 0.</summary>
    public int TouchCount => GetMouseButton(0) ? 1 : 0;

    // Feeding, from any thread.
    public void PressKey(KeyCode key)
    {
        lock (_lock)
            _pending.Add((key, true));
    }

    public void ReleaseKey(KeyCode key)
    {
        lock (_lock)
            _pending.Add((key, false));
    }

    public void MovePointer(Vector2 screenPosition)
    {
        lock (_lock)
            _pendingPointer = screenPosition;
    }

    public void PressPointer(int button = 0) => PressKey(KeyCode.Mouse0 + button);

    public void ReleasePointer(int button = 0) => ReleaseKey(KeyCode.Mouse0 + button);

    public void Scroll(float amount)
    {
        lock (_lock)
            _pendingScroll += amount;
    }

    public void TypeText(string text)
    {
        lock (_lock)
            _pendingText.AddRange(text);
    }

    /// <summary>Applies the events fed since the last frame. A press and release in one batch count as down and up in the same frame.</summary>
    internal void BeginFrame()
    {
        _down.Clear();
        _up.Clear();
        lock (_lock)
        {
            foreach (var (key, isDown) in _pending)
            {
                if (isDown)
                {
                    if (_held.Add(key))
                        _down.Add(key);
                }
                else if (_held.Remove(key))
                {
                    _up.Add(key);
                }
            }
            _pending.Clear();
            var previous = PointerPosition;
            if (_pendingPointer is { } p)
                PointerPosition = p;
            PointerDelta = PointerPosition - previous;
            _pendingPointer = null;
            ScrollDelta = _pendingScroll;
            _pendingScroll = 0;
            InputString = _pendingText.Count == 0 ? "" : new string(_pendingText.ToArray());
            _pendingText.Clear();
        }
    }
}
