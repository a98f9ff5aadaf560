using System.Runtime.InteropServices;
using Pesk.Engine;

namespace Pesk.Lua.Objects;

/// <summary>
/// The managed side of host-object handles. Each handle is a cdata { slot, magic } whose slot
/// indexes <see cref="_objects"/>. Handles carry no finalizer (one per handle costs more than the
/// call that made it): a sweep in Lua lists the used slots whose handle has left the state's weak
/// handle cache into a native pending list, and <see cref="Drain"/> frees those slots.
/// A destroyed engine object gets its dead flag set, which the handle's __eq reads so that the
/// handle compares equal to nil.
/// </summary>
internal sealed unsafe class ObjectHandles : IDisposable
{
    public const uint Magic = 0x5045534B;

    [StructLayout(LayoutKind.Sequential)]
    public struct Control
    {
        public int PendingCount;
        public int Capacity;
        public int* Pending;
        public byte* Dead;
        public byte* Used;
    }

    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly Action<EngineObject> _onDestroyed;
    private Control* _ctl;
    private object?[] _objects;
    private int[] _nextFree;
    private int _freeHead = -1;
    private int _highWater;
    private int _live;

    public ObjectHandles(int capacity = 1024)
    {
        _ctl = (Control*)NativeMemory.AllocZeroed((nuint)sizeof(Control));
        _ctl->Capacity = capacity;
        _ctl->Pending = (int*)NativeMemory.AllocZeroed((nuint)capacity, sizeof(int));
        _ctl->Dead = (byte*)NativeMemory.AllocZeroed((nuint)capacity, 1);
        _ctl->Used = (byte*)NativeMemory.AllocZeroed((nuint)capacity, 1);
        _objects = new object?[capacity];
        _nextFree = new int[capacity];
        _onDestroyed = OnDestroyed;
    }

    /// <summary>Address of the control block shared with the Lua side.</summary>
    public nint ControlAddress => (nint)_ctl;

    /// <summary>Slots held by live Lua handles (or awaiting <see cref="Drain"/>).</summary>
    public int LiveCount => _live;

    /// <summary>Objects that currently have a handle (destroyed engine objects excluded).</summary>
    public int KnownObjectCount => _slotOf.Count;

    public bool HasPending => _ctl != null && _ctl->PendingCount > 0;

    /// <summary>One past the highest slot ever used.</summary>
    public int HighWater => _highWater;

    public bool TryGetSlot(object o, out int slot) => _slotOf.TryGetValue(o, out slot);

    /// <summary>The object behind a slot; null when the slot is unknown or its object was destroyed.</summary>
    public object? Get(int slot) => (uint)slot < (uint)_highWater ? _objects[slot] : null;

    public bool IsDead(int slot) => (uint)slot < (uint)_highWater && _ctl->Dead[slot] != 0;

    public bool IsValidSlot(int slot) => (uint)slot < (uint)_highWater;

    /// <summary>Takes a new slot for <paramref name="o"/> and makes it the object's current slot.</summary>
    public int Allocate(object o)
    {
        int slot;
        if (_freeHead >= 0)
        {
            slot = _freeHead;
            _freeHead = _nextFree[slot];
        }
        else
        {
            if (_highWater == _objects.Length)
                Grow();
            slot = _highWater++;
        }
        _objects[slot] = o;
        _ctl->Dead[slot] = 0;
        _ctl->Used[slot] = 1;
        _live++;
        ref var current = ref CollectionsMarshal.GetValueRefOrAddDefault(_slotOf, o, out var existed);
        current = slot;
        if (!existed && o is EngineObject eo)
            eo.Destroyed += _onDestroyed;
        return slot;
    }

    /// <summary>Frees the slots whose Lua handles were finalized.</summary>
    public void Drain()
    {
        var ctl = _ctl;
        if (ctl == null)
            return;
        var n = ctl->PendingCount;
        for (var i = 0; i < n; i++)
            Free(ctl->Pending[i]);
        ctl->PendingCount = 0;
    }

    private void Free(int slot)
    {
        if ((uint)slot >= (uint)_highWater)
            return;
        var o = _objects[slot];
        if (o is not null)
        {
            _objects[slot] = null;
            if (_slotOf.TryGetValue(o, out var current) && current == slot)
            {
                _slotOf.Remove(o);
                if (o is EngineObject eo)
                    eo.Destroyed -= _onDestroyed;
            }
        }
        _ctl->Dead[slot] = 0;
        _ctl->Used[slot] = 0;
        _nextFree[slot] = _freeHead;
        _freeHead = slot;
        _live--;
    }

    private void OnDestroyed(EngineObject o)
    {
        if (_ctl == null || !_slotOf.Remove(o, out var slot))
            return;
        _ctl->Dead[slot] = 1;
        _objects[slot] = null;
    }

    private void Grow()
    {
        var old = _objects.Length;
        var size = old * 2;
        Array.Resize(ref _objects, size);
        Array.Resize(ref _nextFree, size);
        _ctl->Pending = (int*)NativeMemory.Realloc(_ctl->Pending, (nuint)size * sizeof(int));
        _ctl->Dead = (byte*)NativeMemory.Realloc(_ctl->Dead, (nuint)size);
        new Span<byte>(_ctl->Dead + old, size - old).Clear();
        _ctl->Used = (byte*)NativeMemory.Realloc(_ctl->Used, (nuint)size);
        new Span<byte>(_ctl->Used + old, size - old).Clear();
        _ctl->Capacity = size;
    }

    /// <summary>Forgets every object; called after the Lua state is closed.</summary>
    public void Dispose()
    {
        if (_ctl == null)
            return;
        foreach (var o in _slotOf.Keys)
            if (o is EngineObject eo)
                eo.Destroyed -= _onDestroyed;
        _slotOf.Clear();
        Array.Clear(_objects);
        NativeMemory.Free(_ctl->Pending);
        NativeMemory.Free(_ctl->Dead);
        NativeMemory.Free(_ctl->Used);
        NativeMemory.Free(_ctl);
        _ctl = null;
        _live = 0;
    }
}
