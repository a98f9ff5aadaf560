// Engine/Input: keys and pointer of the current frame, key codes, and IInputSource, which a
// backend implements to feed them. Uses nothing else of the engine.

using System.Numerics;

namespace Pesk.Engine.Input;

/// <summary>
/// Keys and pointer for the current frame. Backends feed events between frames, in the order
/// they happened; the frame loop applies them at the start of a frame, so "down" and "up" last
/// exactly one frame. Every press and release is seen: a key changes at most once a frame, so
/// a press and its release fed together are down in one frame (and held there) and up in the
/// next, and a pointer move that follows a button's press or release waits for the next frame
/// too, so the press happens where the pointer was. Pointer positions are in screen pixels with
/// the origin at the bottom left.
/// </summary>
public sealed class InputState
{
    private enum Change : byte
    {
        Press,
        Release,
        Move,
    }

    private readonly object _lock = new();
    private readonly List<(Change change, KeyCode key, Vector2 position)> _pending = new();
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _down = new();
    private readonly HashSet<KeyCode> _up = new();
    private readonly List<char> _pendingText = new();
    // Where the pointer is once every pending change is applied.
    private Vector2 _queuedPointer;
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
            _pending.Add((Change.Press, key, default));
    }

    public void ReleaseKey(KeyCode key)
    {
        lock (_lock)
            _pending.Add((Change.Release, key, default));
    }

    public void MovePointer(Vector2 screenPosition)
    {
        lock (_lock)
        {
            if (screenPosition == _queuedPointer)
                return;
            _queuedPointer = screenPosition;
            // Moves one after another count as the last.
            if (_pending.Count > 0 && _pending[^1].change == Change.Move)
                _pending[^1] = (Change.Move, default, screenPosition);
            else
                _pending.Add((Change.Move, default, screenPosition));
        }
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

    /// <summary>Events fed and not yet applied (those that wait for a later frame included).</summary>
    public int PendingCount
    {
        get
        {
            lock (_lock)
                return _pending.Count;
        }
    }

    /// <summary>
    /// Applies the events fed since the last frame, in order, up to the first that would change
    /// a key a second time this frame or move the pointer after a button changed; that one and
    /// those after it wait for the next frame.
    /// </summary>
    internal void BeginFrame()
    {
        _down.Clear();
        _up.Clear();
        lock (_lock)
        {
            var previous = PointerPosition;
            var buttonChanged = false;
            var applied = 0;
            for (; applied < _pending.Count; applied++)
            {
                var (change, key, position) = _pending[applied];
                if (change == Change.Move)
                {
                    if (buttonChanged)
                        break;
                    PointerPosition = position;
                    continue;
                }
                if (_down.Contains(key) || _up.Contains(key))
                {
                    // A second change of this key: the next frame's, unless it changes nothing.
                    if ((change == Change.Press) == _held.Contains(key))
                        continue;
                    break;
                }
                if (change == Change.Press ? _held.Add(key) : _held.Remove(key))
                {
                    (change == Change.Press ? _down : _up).Add(key);
                    buttonChanged |= key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2;
                }
            }
            _pending.RemoveRange(0, applied);
            PointerDelta = PointerPosition - previous;
            ScrollDelta = _pendingScroll;
            _pendingScroll = 0;
            InputString = _pendingText.Count == 0 ? "" : new string(_pendingText.ToArray());
            _pendingText.Clear();
        }
    }
}
