// Lua/Objects: host objects as Lua handles (cdata slots) and the dead flag of destroyed engine
// objects. Uses the engine's Core.

using System.Runtime.InteropServices;
using Pesk.Engine.Core;

namespace Pesk.Lua.Objects;

/// <summary>
/// The managed side of host-object handles. Each handle is a cdata { slot, magic } whose slot
/// indexes <see cref="_objects"/>. Handles are made ahead in batches, each on a reserved slot
/// (<see cref="Reserve"/>), and a slot is bound to its object when the handle is handed out.
/// Handles carry no finalizer (one per handle costs more than the call that made it): a sweep
/// in Lua lists the used slots whose handle has left the state's weak handle cache into a
/// native pending list, and <see cref="Drain"/> frees those slots.
/// A destroyed engine object gets its dead flag set, which the handle's __eq reads so that the
/// handle compares equal to nil.
/// </summary>
internal sealed unsafe class ObjectHandles : IDisposable
{
    public const uint Magic = 0x5045534B;

    /// <summary>Most slots one <see cref="Reserve"/> call hands out.</summary>
    public const int MaxReserve = 256;

    // Values of Control.Used.
    private const byte Free = 0;
    private const byte Reserved = 1;
    private const byte Bound = 2;

    // How a bound slot's object finds it again: through the map, or by its own field.
    private const byte Mapped = 0;
    private const byte Held = 1;

    private static int s_lastId;

    [StructLayout(LayoutKind.Sequential)]
    public struct Control
    {
        public int PendingCount;
        public int Capacity;
        public int* Pending;
        public byte* Dead;
        public byte* Used;
        public int* Reserved;
    }

    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly Action<EngineObject> _onDestroyed;
    // Objects that keep their slot themselves (ILuaHandleSlot) carry Tag(slot).
    private readonly long _id = (long)Interlocked.Increment(ref s_lastId) << 32;
    private Control* _ctl;
    private object?[] _objects;
    private int[] _nextFree;
    private int _freeHead = -1;
    private int _highWater;
    private int _live;
    private byte[] _kind;

    public ObjectHandles(int capacity = 1024)
    {
        _ctl = (Control*)NativeMemory.AllocZeroed((nuint)sizeof(Control));
        _ctl->Capacity = capacity;
        _ctl->Pending = (int*)NativeMemory.AllocZeroed((nuint)capacity, sizeof(int));
        _ctl->Dead = (byte*)NativeMemory.AllocZeroed((nuint)capacity, 1);
        _ctl->Used = (byte*)NativeMemory.AllocZeroed((nuint)capacity, 1);
        _ctl->Reserved = (int*)NativeMemory.AllocZeroed(MaxReserve, sizeof(int));
        _objects = new object?[capacity];
        _nextFree = new int[capacity];
        _kind = new byte[capacity];
        _onDestroyed = OnDestroyed;
    }

    /// <summary>Address of the control block shared with the Lua side.</summary>
    public nint ControlAddress => (nint)_ctl;

    /// <summary>Slots held by live Lua handles that were handed out (or awaiting <see cref="Drain"/>).</summary>
    public int LiveCount => _live;

    public bool HasPending => _ctl != null && _ctl->PendingCount > 0;

    /// <summary>One past the highest slot ever used.</summary>
    public int HighWater => _highWater;

    public bool TryGetSlot(object o, out int slot)
    {
        if (o is ILuaHandleSlot holder)
        {
            // A slot freed since (or given to another object) is left in the field: check it.
            var tag = holder.LuaHandleSlot;
            slot = (int)tag - 1;
            if ((tag & ~0xFFFFFFFFL) == _id && (uint)slot < (uint)_highWater && ReferenceEquals(_objects[slot], o))
                return true;
        }
        return _slotOf.TryGetValue(o, out slot);
    }

    /// <summary>The object behind a slot; null when the slot is unknown or its object was destroyed.</summary>
    public object? Get(int slot) => (uint)slot < (uint)_highWater ? _objects[slot] : null;

    public bool IsDead(int slot) => (uint)slot < (uint)_highWater && _ctl->Dead[slot] != 0;

    public bool IsValidSlot(int slot) => (uint)slot < (uint)_highWater;

    /// <summary>
    /// Takes <paramref name="slots"/>.Length new slots for handles made ahead, writing them to
    /// <paramref name="slots"/> and to the control block's reserved list. A reserved slot counts as
    /// used (the sweep frees it once its handle is gone) but not as live until it is bound.
    /// </summary>
    public void Reserve(Span<int> slots)
    {
        if (slots.Length > MaxReserve)
            throw new ArgumentOutOfRangeException(nameof(slots), "at most " + MaxReserve + " slots at once");
        for (var i = 0; i < slots.Length; i++)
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
            _objects[slot] = null;
            _ctl->Dead[slot] = 0;
            _ctl->Used[slot] = Reserved;
            _ctl->Reserved[i] = slot;
            slots[i] = slot;
        }
    }

    /// <summary>Gives back reserved slots whose handles were never made.</summary>
    public void Unreserve(ReadOnlySpan<int> slots)
    {
        foreach (var slot in slots)
            Release(slot);
    }

    /// <summary>Binds a reserved slot to <paramref name="o"/> and makes it the object's current slot.</summary>
    public void Bind(int slot, object o)
    {
        _objects[slot] = o;
        _ctl->Used[slot] = Bound;
        _live++;
        if (o is ILuaHandleSlot holder && o is not EngineObject)
        {
            var tag = holder.LuaHandleSlot;
            // Free, or left stale by a slot of this state freed since.
            if (tag == 0 || (tag & ~0xFFFFFFFFL) == _id)
            {
                holder.LuaHandleSlot = Tag(slot);
                _kind[slot] = Held;
                return;
            }
        }
        _kind[slot] = Mapped;
        ref var current = ref CollectionsMarshal.GetValueRefOrAddDefault(_slotOf, o, out var existed);
        current = slot;
        if (!existed && o is EngineObject eo)
            eo.Destroyed += _onDestroyed;
    }

    /// <summary>Frees the slots whose Lua handles were collected.</summary>
    public void Drain()
    {
        var ctl = _ctl;
        if (ctl == null)
            return;
        var n = ctl->PendingCount;
        for (var i = 0; i < n; i++)
            Release(ctl->Pending[i]);
        ctl->PendingCount = 0;
    }

    private long Tag(int slot) => _id | (uint)(slot + 1);

    private void Release(int slot)
    {
        if ((uint)slot >= (uint)_highWater || _ctl->Used[slot] == Free)
            return;
        var o = _objects[slot];
        _objects[slot] = null;
        // An object keeping its own slot is not touched: its field goes stale, which TryGetSlot
        // sees. A sweep frees thousands of slots whose objects are long out of the cache.
        if (o is not null && _kind[slot] == Mapped && _slotOf.TryGetValue(o, out var current) && current == slot)
        {
            _slotOf.Remove(o);
            if (o is EngineObject eo)
                eo.Destroyed -= _onDestroyed;
        }
        if (_ctl->Used[slot] == Bound)
            _live--;
        _ctl->Dead[slot] = 0;
        _ctl->Used[slot] = Free;
        _nextFree[slot] = _freeHead;
        _freeHead = slot;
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
        Array.Resize(ref _kind, size);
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
        for (var slot = 0; slot < _highWater; slot++)
        {
            if (_kind[slot] == Held && _objects[slot] is ILuaHandleSlot holder && holder.LuaHandleSlot == Tag(slot))
                holder.LuaHandleSlot = 0;
        }
        Array.Clear(_objects);
        NativeMemory.Free(_ctl->Pending);
        NativeMemory.Free(_ctl->Dead);
        NativeMemory.Free(_ctl->Used);
        NativeMemory.Free(_ctl->Reserved);
        NativeMemory.Free(_ctl);
        _ctl = null;
        _live = 0;
    }
}
