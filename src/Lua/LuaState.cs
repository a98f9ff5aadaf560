// Lua: LuaJIT for the host: states, function handles, tables, type registration, the script
// loader, a syntax check (LuaSyntax). Uses its own Binding, Native, Objects and Support folders and
// the engine's Core (destroyed objects) and Logging; knows nothing of the game or the host.

using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Lua.Binding;
using Pesk.Lua.Native;
using Pesk.Lua.Objects;
using Pesk.Lua.Support;
using static Pesk.Lua.Native.LuaApi;

namespace Pesk.Lua;

/// <summary>
/// One LuaJIT state with the host's modules, the binding of host types and the script loader.
/// Every call into Lua is protected; script errors go to the engine log with file, line and
/// traceback, and never reach the caller as exceptions. Use it from the thread that made it:
/// calls and table access from another thread are refused with a logged error.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private static readonly string[] ReservedMembers = ["pesk_slot", "pesk_magic"];

    private readonly Dictionary<Type, ClassInfo> _classesByType = [];
    private readonly Dictionary<Type, ValueClass> _valuesByType = [];
    private ValueClass?[] _values = new ValueClass?[16];
    private readonly List<ClassInfo> _classes = [];
    private readonly HashSet<string> _paths = new(StringComparer.Ordinal);
    private readonly List<int> _callbackIds = [];
    private readonly ConcurrentQueue<int> _releases = new();
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;
    private nint _main;
    private bool _closing;
    private int _callDepth;
    private int _supportRef;
    private int _tracebackRef;
    private int _cacheRef;
    private int _lookupRef;
    private int _dofileRef;
    private LuaFileLoader _loader;

    /// <summary>Opens a state with the standard libraries, the host's C modules, print to the engine log and the loader hooks.</summary>
    public LuaState(LuaStateOptions? options = null)
    {
        options ??= new LuaStateOptions();
        _loader = options.Loader ?? new LuaFileLoader();
        Handles = new ObjectHandles();
        var L = luaL_newstate();
        if (L == 0)
            throw new InvalidOperationException("cannot create a Lua state (out of memory)");
        _main = L;
        ActiveThread = L;
        try
        {
            luaL_openlibs(L);
            LoadSupport(L);
            // Index 1 of the main stack keeps the error handler for outermost calls.
            lua_settop(L, 0);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
            StartJit(L);
            OpenNativeModules(L, options);
            lua_settop(L, 1);
        }
        catch
        {
            CloseNow();
            throw;
        }
    }

    /// <summary>
    /// Loads LuaJIT and places the address space for its machine code now, from any thread, so that
    /// the first state opens without that wait; a start-up can run it beside other work.
    /// </summary>
    public static void Preload()
    {
        try
        {
            LuaLibrary.EnsureLoaded();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // The first state reports it.
        }
    }

    /// <summary>
    /// The main lua_State*, for code that talks to the C API directly. Index 1 of its stack holds
    /// the state's error handler: leave it there, and leave the stack as you found it.
    /// </summary>
    public nint Handle => _main;

    /// <summary>True once <see cref="Dispose"/> was called.</summary>
    public bool IsClosed => _closing || _main == 0;

    /// <summary>A script call is running on this state (the caller is a host function a script called).</summary>
    public bool InCall => _callDepth > 0;

    /// <summary>The loader used by require, dofile and <see cref="DoFile"/>.</summary>
    public LuaFileLoader Loader
    {
        get => _loader;
        set => _loader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Host-object handles alive in Lua (slots not yet freed after their handle was collected).</summary>
    public int HandleCount => Handles.LiveCount;

    /// <summary>Bytes in use by the Lua heap.</summary>
    public long MemoryBytes
    {
        get
        {
            if (!CanUse)
                return 0;
            var L = ActiveThread;
            return (long)lua_gc(L, LUA_GCCOUNT, 0) * 1024 + lua_gc(L, LUA_GCCOUNTB, 0);
        }
    }

    internal ObjectHandles Handles { get; }

    /// <summary>
    /// The thread running the innermost host callback, or the main thread. Not to be had during a
    /// fast getter (<see cref="FastCalls"/>): compiled Lua code is running and must not be re-entered.
    /// </summary>
    internal nint ActiveThread
    {
        get
        {
            if (FastCalls != 0)
                throw new FastCallReentryException();
            return _activeThread;
        }
        set => _activeThread = value;
    }

    private nint _activeThread;

    /// <summary>Fast getters running (numeric properties read through an FFI call from Lua).</summary>
    internal int FastCalls;

    private bool CanUse => !_closing && _main != 0;

    // ---- running code -----------------------------------------------------------------

    /// <summary>Runs a chunk; false (and the error logged) when it fails to load or raises.</summary>
    public bool DoString(string code, string chunkName = "=[string]")
    {
        ArgumentNullException.ThrowIfNull(code);
        if (!CanUse || !OnOwnerThread())
            return false;
        var top = lua_gettop(ActiveThread);
        var extra = EnterCall(out var L);
        if (luaL_loadbuffer(L, Encoding.UTF8.GetBytes(code), chunkName) != 0)
        {
            ReportError(L);
            EndCallAt(L, top);
            return false;
        }
        var ok = Execute(L, extra, 0, 0);
        EndCallAt(L, top);
        return ok;
    }

    /// <summary>Runs a script file found by the loader; a missing file logs "cannot open" with the places searched.</summary>
    public bool DoFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var extra = BeginCall(_dofileRef, out var L);
        if (extra < 0)
            return false;
        lua_pushstring(L, fileName);
        var ok = Execute(L, extra, 1, 0);
        EndCall(L, extra + (ok ? 0 : 1));
        return ok;
    }

    /// <summary>A full collection of the Lua heap; then the slots of collected handles are freed.</summary>
    public void Collect()
    {
        if (!CanUse || !OnOwnerThread())
            return;
        DrainReleases();
        var L = ActiveThread;
        TrimPools(L);
        lua_gc(L, LUA_GCCOLLECT, 0);
        lua_gc(L, LUA_GCCOLLECT, 0);
        SweepHandles(L);
    }

    private int _sweepAt = MinSweep;
    private const int MinSweep = 16384;

    /// <summary>Frees the slots of handles the collector took; the next sweep comes when the live slots have doubled.</summary>
    private void SweepHandles(nint L)
    {
        // A full cycle first, so that the weak cache has lost every handle Lua no longer holds;
        // sweeps come at doublings of the live slots, so this costs a constant per handle.
        TrimPools(L);
        lua_gc(L, LUA_GCCOLLECT, 0);
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _supportRef);
        lua_pushstring(L, "sweep");
        lua_rawget(L, -2);
        lua_remove(L, -2);
        lua_pushinteger(L, Handles.HighWater);
        lua_pcall(L, 1, 0, 0);
        lua_settop(L, top);
        Handles.Drain();
        _sweepAt = Math.Max(MinSweep, Handles.LiveCount * 2);
    }

    // ---- lookups ----------------------------------------------------------------------

    /// <summary>The function at a global name or dotted path ("Game.OnApplicationPause"), or null; a miss is logged when asked.</summary>
    public LuaFunction? GetFunction(string name, bool logMiss = true)
    {
        if (TryGetFunction(name, out var fn))
            return fn;
        if (logMiss && CanUse)
            EngineLog.Warning("Lua function " + name + " does not exist");
        return null;
    }

    public bool TryGetFunction(string name, [NotNullWhen(true)] out LuaFunction? function)
    {
        function = null;
        if (!Lookup(name, out var L, out var top))
            return false;
        if (lua_type(L, -1) == LUA_TFUNCTION)
            function = new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
        EndCallAt(L, top);
        return function is not null;
    }

    /// <summary>The table at a global name or dotted path, or null.</summary>
    public LuaTable? GetTable(string name)
    {
        if (!Lookup(name, out var L, out var top))
            return null;
        var table = lua_type(L, -1) == LUA_TTABLE ? new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX)) : null;
        EndCallAt(L, top);
        return table;
    }

    /// <summary>The value at a global name or dotted path as <typeparamref name="T"/> (default when absent or of another type).</summary>
    public T? GetGlobal<T>(string name)
    {
        if (!Lookup(name, out var L, out var top))
            return default;
        var value = LuaMarshal.TryRead(this, L, -1, out T v) ? v : default;
        EndCallAt(L, top);
        return value;
    }

    /// <summary>Sets a global (raw, without metamethods).</summary>
    public void SetGlobal<T>(string name, T value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!BeginAccess(out var L, out var top))
            return;
        lua_pushstring(L, name);
        LuaMarshal.Push(this, L, value);
        lua_rawset(L, LUA_GLOBALSINDEX);
        lua_settop(L, top);
    }

    public LuaTable? NewTable()
    {
        if (!BeginAccess(out var L, out _))
            return null;
        lua_newtable(L);
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Pushes the value at a dotted name (errors while indexing count as a miss); end with <see cref="EndCallAt"/>.</summary>
    private bool Lookup(string name, out nint L, out int top)
    {
        ArgumentNullException.ThrowIfNull(name);
        top = CanUse ? lua_gettop(ActiveThread) : 0;
        if (BeginCall(_lookupRef, out L) < 0)
            return false;
        lua_pushstring(L, name);
        if (lua_pcall(L, 1, 1, 0) == 0)
            return true;
        EndCallAt(L, top);
        return false;
    }

    // ---- registration -----------------------------------------------------------------

    /// <summary>
    /// Makes <typeparamref name="T"/> a script type at <paramref name="path"/>: a dotted module
    /// path ("Pesk.Util") or a root name ("PathComp"). Objects of <typeparamref name="T"/> and
    /// its unregistered subclasses reach scripts with this type's members.
    /// </summary>
    public LuaTypeBuilder<T> RegisterType<T>(string path) =>
        new(this, Reserved(path, typeof(T)) ?? DefineClass(path, typeof(T), isImplicit: false,
            ValueTypeIndex<T>.Copyable ? static cls => new ValueClassOf<T>(cls) : null));

    /// <summary>A script type for a static class: a table of static members at <paramref name="path"/>.</summary>
    public LuaStaticTypeBuilder RegisterStaticType(string path) =>
        new(this, Reserved(path, null) ?? DefineClass(path, type: null, isImplicit: false));

    /// <summary>An enumeration as a read-only table of its named values plus Push, CheckType and IntToEnum.</summary>
    public void RegisterEnum<TEnum>(string path) where TEnum : struct, Enum => RegisterEnum(typeof(TEnum), path);

    private void RegisterEnum(Type type, string path)
    {
        ThrowIfClosed();
        // Made already by a registration for later: the type's own registration finds it in place.
        if (_enums.TryGetValue(path, out var made) && made == type)
            return;
        CheckPath(path);
        var names = Enum.GetNames(type);
        var values = Enum.GetValuesAsUnderlyingType(type).Cast<object>()
            .Select(v => Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var proxy = CallSupport("enum", returnsRef: true, path, names, values);
        try
        {
            CallSupport("place", returnsRef: false, path, new RegistryValue(proxy));
        }
        finally
        {
            luaL_unref(ActiveThread, LUA_REGISTRYINDEX, proxy);
        }
        _paths.Add(path);
        _enums[path] = type;
    }

    // ---- registration for later -------------------------------------------------------

    private readonly Dictionary<string, Type> _enums = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ClassInfo> _reserved = new(StringComparer.Ordinal);
    private int _pendingCount;

    /// <summary>
    /// Puts off <paramref name="register"/> until a script first needs one of the types it registers:
    /// the types of <paramref name="surface"/> (a static class with no type) are made now, each at
    /// its path, and their enumerations in full; the members of the types come when a script first
    /// reads or writes a name a type does not have yet, or when the surface is described. Objects of
    /// the types reach scripts with their right handles meanwhile; a value type's registration runs
    /// before its first value is made.
    /// </summary>
    public void RegisterLater(Action<LuaState> register, params (string Path, Type? Type)[] surface)
    {
        ArgumentNullException.ThrowIfNull(register);
        ArgumentNullException.ThrowIfNull(surface);
        ThrowIfClosed();
        var deferred = new DeferredRegistration(register);
        foreach (var (path, type) in surface)
        {
            if (type is { IsEnum: true })
            {
                RegisterEnum(type, path);
                continue;
            }
            ClassInfo cls;
            if (type is not null && ValueTypeIndex.IsCopyable(type))
                cls = DefineClass(path, type, isImplicit: false,
                    c => (ValueClass)Activator.CreateInstance(typeof(ValueClassOf<>).MakeGenericType(type), c)!);
            else
                cls = DefineClass(path, type, isImplicit: false);
            (cls.Pending ??= []).Add(deferred);
            deferred.Classes.Add(cls);
            _reserved[path] = cls;
        }
        if (deferred.Classes.Count > 0 && _pendingCount++ == 0)
            CallSupport("setpending", returnsRef: false, true);
    }

    /// <summary>The class a registration for later made at <paramref name="path"/>, for the registration that now runs.</summary>
    private ClassInfo? Reserved(string path, Type? type)
    {
        if (!_reserved.TryGetValue(path, out var cls))
            return null;
        if (cls.Type != type)
            throw new InvalidOperationException($"'{path}' was made for later as {cls.Type?.Name ?? "a static class"}, not {type?.Name ?? "a static class"}");
        _reserved.Remove(path);
        return cls;
    }

    /// <summary>Runs the registrations put off for <paramref name="cls"/> and its bases; false when none waited.</summary>
    internal bool Materialize(ClassInfo cls)
    {
        var ran = false;
        for (var c = cls; c is not null; c = c.Base)
        {
            while (c.Pending is { Count: > 0 } pending)
            {
                var d = pending[0];
                foreach (var covered in d.Classes)
                    covered.Pending?.Remove(d);
                if (d.Done)
                    continue;
                d.Done = true;
                ran = true;
                try
                {
                    d.Register(this);
                }
                finally
                {
                    if (--_pendingCount == 0)
                        CallSupport("setpending", returnsRef: false, false);
                }
            }
        }
        return ran;
    }

    /// <summary>Every registration still put off, so that the surface is whole.</summary>
    private void MaterializeAll()
    {
        if (_pendingCount == 0)
            return;
        foreach (var cls in _classes.ToArray())
            Materialize(cls);
    }

    private int MaterializeCallback(nint L)
    {
        var id = (int)lua_tonumberx(L, 1, null);
        var ran = (uint)id < (uint)_classes.Count && Materialize(_classes[id]);
        lua_pushboolean(L, ran ? 1 : 0);
        return 1;
    }

    /// <summary>The surface registered at <paramref name="path"/>; null when no script type sits there.</summary>
    public LuaTypeSurface? DescribeType(string path)
    {
        MaterializeAll();
        var cls = _classes.Find(c => !c.IsImplicit && c.Name == path);
        if (cls is null)
            return null;
        var members = cls.Members
            .Where(m => m.Key != "New")
            .Select(m => new LuaMemberSurface(m.Key, m.Value.IsMethod, m.Value.IsStatic, m.Value.HasSetter))
            .OrderBy(m => m.Name, StringComparer.Ordinal)
            .ToArray();
        return new LuaTypeSurface(cls.Name, cls.Type is null, cls.Members.ContainsKey("New"), cls.Base?.Name, members);
    }

    /// <summary>The paths of every registered script type and enumeration.</summary>
    public IReadOnlyCollection<string> RegisteredPaths
    {
        get
        {
            MaterializeAll();
            return _paths;
        }
    }

    /// <summary>The name scripts see for a managed type.</summary>
    internal string ScriptTypeName(Type type) =>
        _classesByType.TryGetValue(type, out var c) ? c.Name : type.Name;

    private ClassInfo DefineClass(string path, Type? type, bool isImplicit, Func<ClassInfo, ValueClass>? value = null)
    {
        ThrowIfClosed();
        if (!isImplicit)
        {
            CheckPath(path);
            if (type is not null && _classesByType.TryGetValue(type, out var existing) && !existing.IsImplicit)
                throw new InvalidOperationException($"{type.Name} is already registered as '{existing.Name}'");
        }
        var cls = new ClassInfo(_classes.Count, path, type, isImplicit);
        var vc = value?.Invoke(cls);
        if (vc is null)
            cls.MakerRef = CallSupport("class", returnsRef: true, cls.Id, path);
        else
            CallSupport("class", returnsRef: false, cls.Id, path, (double)vc.Kind);
        _classes.Add(cls);
        if (type is not null)
            _classesByType[type] = cls;
        if (vc is not null)
        {
            cls.Value = vc;
            if (vc.Kind >= _values.Length)
                Array.Resize(ref _values, Math.Max(vc.Kind + 1, _values.Length * 2));
            _values[vc.Kind] = vc;
            _valuesByType[vc.Type] = vc;
        }
        _lastPushed = null;
        if (!isImplicit)
        {
            CallSupport("place_class", returnsRef: false, path, cls.Id);
            _paths.Add(path);
        }
        Relink(cls);
        return cls;
    }

    private void CheckPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!PathPattern().IsMatch(path))
            throw new ArgumentException($"'{path}' is not a dotted Lua name", nameof(path));
        if (_paths.Contains(path))
            throw new InvalidOperationException($"'{path}' is already registered");
    }

    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_]*(\.[A-Za-z_][A-Za-z0-9_]*)*$")]
    private static partial Regex PathPattern();

    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex NamePattern();

    private void CheckMember(ClassInfo cls, string name)
    {
        ThrowIfClosed();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!NamePattern().IsMatch(name) || ReservedMembers.Contains(name))
            throw new ArgumentException($"'{name}' cannot be a member name of '{cls.Name}'", nameof(name));
    }

    /// <summary>
    /// Re-points the member lookup of <paramref name="added"/> and of every type that derives from
    /// it (the only ones whose nearest registered ancestor can have changed) at that ancestor.
    /// </summary>
    private void Relink(ClassInfo added)
    {
        var type = added.Type;
        foreach (var cls in _classes)
        {
            if (cls != added && (type is null || cls.Type is null || !type.IsAssignableFrom(cls.Type)))
                continue;
            var b = NearestBase(cls);
            if (b == cls.Base)
                continue;
            cls.Base = b;
            CallSupport("link", returnsRef: false, cls.Id, b?.Id);
        }
    }

    private ClassInfo? NearestBase(ClassInfo cls)
    {
        var t = cls.Type;
        if (t is null)
            return null;
        if (cls.IsImplicit && Registered(t) is { } own)
            return own;
        for (var b = t.BaseType; b is not null; b = b.BaseType)
            if (Registered(b) is { } found)
                return found;
        foreach (var i in t.GetInterfaces())
            if (Registered(i) is { } found)
                return found;
        return null;
    }

    private ClassInfo? Registered(Type t) =>
        _classesByType.TryGetValue(t, out var c) && !c.IsImplicit ? c : null;

    internal void AddMethod(ClassInfo cls, string name, LuaCallback callback, bool isStatic)
    {
        CheckMember(cls, name);
        if (cls.Members.TryGetValue(name, out var entry))
        {
            if (!entry.IsMethod)
                throw new InvalidOperationException($"'{cls.Name}.{name}' is already registered as a property");
            var existing = CallbackTable.Get(entry.CallbackId)!;
            if (existing is OverloadSet set)
                set.Add(callback);
            else
            {
                set = new OverloadSet(existing);
                set.Add(callback);
                CallbackTable.Replace(entry.CallbackId, set);
            }
            entry.HasResult |= callback.HasResult;
            CallSupport("method", returnsRef: false, cls.Id, name, new Closure(entry.CallbackId), entry.HasResult, -1);
            return;
        }
        var id = AddCallback(callback);
        cls.Members[name] = new MemberEntry(isMethod: true, isStatic) { CallbackId = id, HasResult = callback.HasResult };
        CallSupport("method", returnsRef: false, cls.Id, name, new Closure(id), callback.HasResult, callback.ParamCount);
    }

    internal void AddProperty(ClassInfo cls, string name, LuaCallback getter, LuaCallback? setter, bool isStatic)
    {
        CheckMember(cls, name);
        if (cls.Members.ContainsKey(name))
            throw new InvalidOperationException($"'{cls.Name}.{name}' is already registered");
        cls.Members[name] = new MemberEntry(isMethod: false, isStatic) { HasGetter = true, HasSetter = setter is not null };
        var accessor = AccessorArgument(getter);
        var valueKind = getter is SlotAccessor { ValueKind: > 0 and var k } ? (double)k : (double?)null;
        var fastId = getter is IValueNumberGetter { ReadsNumber: true } && accessor is Closure c ? (double)c.Id : (double?)null;
        CallSupport("getter", returnsRef: false, cls.Id, name, accessor, isStatic,
            getter is SlotAccessor { ReadsNumber: true }, valueKind, fastId);
        if (setter is not null)
            CallSupport("setter", returnsRef: false, cls.Id, name, AccessorArgument(setter), isStatic);
    }

    /// <summary>Instance accessors are named by id (served by the shared entry); static ones get their own closure.</summary>
    private object AccessorArgument(LuaCallback accessor)
    {
        var id = AddCallback(accessor);
        if (accessor is not SlotAccessor)
            return new Closure(id);
        if (id >= SlotAccessor.Scale)
            throw new InvalidOperationException("too many host members registered");
        return (double)id;
    }

    private int AddCallback(LuaCallback callback)
    {
        var id = CallbackTable.Add(callback);
        _callbackIds.Add(id);
        return id;
    }

    private ClassInfo ResolveClass(Type type)
    {
        if (_classesByType.TryGetValue(type, out var cls))
            return cls;
        return DefineClass(FriendlyName(type), type, isImplicit: true);
    }

    private static string FriendlyName(Type t)
    {
        var name = t.Name;
        var tick = name.IndexOf('`');
        return tick > 0 ? name[..tick] : name;
    }

    // ---- host objects -----------------------------------------------------------------

    /// <summary>Pushes the handle of a host object: the same handle while Lua holds it; nil for a destroyed engine object.</summary>
    internal void PushHandle(nint L, object o)
    {
        if (o is EngineObject { IsAlive: false })
        {
            lua_pushnil(L);
            return;
        }
        if (Handles.TryGetSlot(o, out var slot))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
            lua_rawgeti(L, -1, slot);
            if (lua_type(L, -1) == LUA_TCDATA)
            {
                lua_replace(L, -2);
                return;
            }
            lua_settop(L, -3);
        }
        PushNewHandle(L, o);
    }

    private void PushNewHandle(nint L, object o)
    {
        if (Handles.LiveCount >= _sweepAt)
            SweepHandles(L);
        var type = o.GetType();
        var cls = _lastPushed;
        if (cls is null || cls.Type != type)
        {
            try
            {
                cls = ResolveClass(type);
            }
            catch (Exception ex)
            {
                EngineLog.Error("cannot pass a " + type.Name + " to Lua: " + ex.Message);
                lua_pushnil(L);
                return;
            }
            _lastPushed = cls;
        }
        if (cls.PoolCount == 0 && !RefillPool(L, cls))
        {
            lua_pushnil(L);
            return;
        }
        // The pool keeps handed-out handles until the next refill or sweep overwrites them.
        var n = cls.PoolCount--;
        Handles.Bind(cls.PoolSlots[n - 1], o);
        lua_rawgeti(L, LUA_REGISTRYINDEX, cls.PoolRef);     // pool
        lua_rawgeti(L, -1, n);                              // pool, h
        lua_replace(L, -2);                                 // h
    }

    private ClassInfo? _lastPushed;

    // ---- values -----------------------------------------------------------------------

    /// <summary>
    /// Declares the fields of a value type that scripts read straight from its cdata: the type's
    /// instance fields in memory order, each a number, named <paramref name="names"/>.
    /// </summary>
    internal void AddValueFields(ClassInfo cls, string[] names)
    {
        ThrowIfClosed();
        var vc = cls.Value ?? throw new InvalidOperationException($"'{cls.Name}' is not a value type: only value types have fields");
        if (vc.Fields.Count > 0)
            throw new InvalidOperationException($"the fields of '{cls.Name}' are already declared");
        var fields = vc.Type.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)
            .Select(f => (Field: f, Offset: (int)System.Runtime.InteropServices.Marshal.OffsetOf(vc.Type, f.Name)))
            .OrderBy(f => f.Offset)
            .ToArray();
        if (fields.Length != names.Length)
            throw new ArgumentException($"'{cls.Name}' has {fields.Length} fields, not {names.Length}", nameof(names));
        for (var i = 0; i < names.Length; i++)
        {
            CheckMember(cls, names[i]);
            if (cls.Members.ContainsKey(names[i]))
                throw new InvalidOperationException($"'{cls.Name}.{names[i]}' is already registered");
            var ctype = CTypeOf(fields[i].Field.FieldType)
                ?? throw new ArgumentException($"'{cls.Name}.{names[i]}': a {fields[i].Field.FieldType.Name} field cannot be read by scripts", nameof(names));
            vc.Fields.Add((names[i], ctype, fields[i].Offset, System.Runtime.InteropServices.Marshal.SizeOf(fields[i].Field.FieldType)));
        }
        foreach (var n in names)
            cls.Members[n] = new MemberEntry(isMethod: false, isStatic: false) { HasGetter = true };
        // Lua gets the layout before the first value is made; one it has already is made again.
        if (vc.Declared)
            DeclareValueType(vc);
    }

    private static string? CTypeOf(Type t) =>
        t == typeof(float) ? "float" : t == typeof(double) ? "double" : t == typeof(int) ? "int32_t" : t == typeof(uint) ? "uint32_t"
        : t == typeof(long) ? "int64_t" : t == typeof(ulong) ? "uint64_t" : t == typeof(short) ? "int16_t" : t == typeof(ushort) ? "uint16_t"
        : t == typeof(byte) ? "uint8_t" : t == typeof(sbyte) ? "int8_t" : null;

    /// <summary>Gives Lua the value type's cdata type: its payload laid out as the managed type's, with the declared fields named.</summary>
    private void DeclareValueType(ValueClass vc)
    {
        var decl = new StringBuilder();
        var at = 0;
        var cnames = new string[vc.Fields.Count];
        var offsets = new double[vc.Fields.Count];
        for (var i = 0; i < vc.Fields.Count; i++)
        {
            var (name, ctype, offset, size) = vc.Fields[i];
            if (offset > at)
                decl.Append("uint8_t pesk_pad").Append(i).Append('[').Append(offset - at).Append("]; ");
            cnames[i] = "pesk_" + name;
            offsets[i] = offset;
            decl.Append(ctype).Append(' ').Append(cnames[i]).Append("; ");
            at = offset + size;
        }
        if (at < vc.Size)
            decl.Append("uint8_t pesk_data[").Append(vc.Size - at).Append("];");
        var names = vc.Fields.Select(f => f.Name).ToArray();
        CallSupport("valuetype", returnsRef: false, vc.Class.Id, decl.ToString(), names, cnames, offsets, (double)vc.Size);
        // Values made before held the old layout: the pool starts again.
        vc.PoolCount = 0;
        vc.Declared = true;
    }

    /// <summary>The value class of kind <paramref name="kind"/> registered in this state, or null.</summary>
    internal ValueClass? ValueClassOf(int kind) => (uint)kind < (uint)_values.Length ? _values[kind] : null;

    /// <summary>Pushes a copy of <paramref name="value"/>: a value cdata when its type is registered as a value type, else a handle of the boxed value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PushValue<T>(nint L, T value)
    {
        var vc = ValueClassOf(ValueTypeIndex<T>.Index);
        if (vc is null)
        {
            LuaMarshal.PushObject(this, L, value);
            return;
        }
        if (!vc.Declared)
            Declare(vc);
        var payload = NewValue(L, vc);
        if (payload != null)
            Unsafe.WriteUnaligned(payload, value);
    }

    /// <summary>A value type made for later, before its first value: its registration runs, which gives it its layout.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Declare(ValueClass vc)
    {
        Materialize(vc.Class);
        if (!vc.Declared)
            DeclareValueType(vc);
    }

    /// <summary>Pushes a boxed value of a registered value type as a value cdata; false when its type is not one.</summary>
    internal bool TryPushBoxedValue(nint L, object boxed)
    {
        if (!_valuesByType.TryGetValue(boxed.GetType(), out var vc))
            return false;
        if (!vc.Declared)
            Declare(vc);
        var payload = NewValue(L, vc);
        if (payload != null)
            vc.Unbox(boxed, payload);
        return true;
    }

    /// <summary>Pushes a new value of <paramref name="vc"/> from its pool and returns its payload; nil and null when none can be made.</summary>
    private byte* NewValue(nint L, ValueClass vc)
    {
        if (vc.PoolCount == 0 && !RefillValues(L, vc))
        {
            lua_pushnil(L);
            return null;
        }
        var n = vc.PoolCount--;
        lua_rawgeti(L, LUA_REGISTRYINDEX, vc.PoolRef);     // pool
        lua_rawgeti(L, -1, n);                              // pool, v
        lua_replace(L, -2);                                 // v
        return (byte*)lua_topointer(L, -1) + ValueClass.Header;
    }

    private const int ValuePool = 256;

    private bool RefillValues(nint L, ValueClass vc)
    {
        if (vc.PoolRef == 0)
        {
            lua_newtable(L);
            vc.PoolRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        var ok = CallRefill(L, vc.Class.Id, vc.PoolRef, ValuePool);
        if (ok)
            vc.PoolCount = ValuePool;
        return ok;
    }

    /// <summary>The support script's <c>refill(class, pool, n)</c>: fills a pool with <paramref name="count"/> new values or handles; a failure is logged.</summary>
    private bool CallRefill(nint L, int classId, int poolRef, int count)
    {
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _supportRef);
        lua_pushstring(L, "refill");
        lua_rawget(L, -2);
        lua_remove(L, -2);
        lua_pushinteger(L, classId);
        lua_rawgeti(L, LUA_REGISTRYINDEX, poolRef);
        lua_pushinteger(L, count);
        var ok = lua_pcall(L, 3, 0, 0) == 0;
        if (!ok)
            EngineLog.Error("Lua: a pool of class " + classId + " could not be refilled: " + lua_tostring(L, -1));
        lua_settop(L, top);
        return ok;
    }

    /// <summary>The value class and payload of the value cdata at <paramref name="index"/>, if it is one of this state.</summary>
    internal bool TryGetValue(nint L, int index, out ValueClass? vc, out byte* payload)
    {
        vc = null;
        payload = null;
        if (lua_type(L, index) != LUA_TCDATA)
            return false;
        var p = (uint*)lua_topointer(L, index);
        if (p == null || p[1] != ValueTypeIndex.Magic)
            return false;
        vc = ValueClassOf((int)p[0]);
        payload = (byte*)p + ValueClass.Header;
        return vc is not null;
    }

    /// <summary>Makes a batch of handles of <paramref name="cls"/> ahead, on reserved slots and in the weak cache, in one call into Lua.</summary>
    private bool RefillPool(nint L, ClassInfo cls)
    {
        if (cls.PoolRef == 0)
        {
            lua_newtable(L);
            cls.PoolRef = luaL_ref(L, LUA_REGISTRYINDEX);
            cls.PoolSlots = new int[ObjectHandles.MaxReserve];
        }
        var slots = cls.PoolSlots;
        Handles.Reserve(slots);
        var ok = CallRefill(L, cls.Id, cls.PoolRef, slots.Length);
        if (ok)
            cls.PoolCount = slots.Length;
        else
            Handles.Unreserve(slots);
        return ok;
    }

    /// <summary>Drops the pools' references to handles already handed out, so that the collector can take them.</summary>
    private void TrimPools(nint L)
    {
        foreach (var vc in _valuesByType.Values)
        {
            if (vc.PoolRef == 0 || vc.PoolCount == ValuePool)
                continue;
            lua_rawgeti(L, LUA_REGISTRYINDEX, vc.PoolRef);
            for (var i = vc.PoolCount + 1; i <= ValuePool; i++)
            {
                lua_pushnil(L);
                lua_rawseti(L, -2, i);
            }
            lua_settop(L, -2);
        }
        foreach (var cls in _classes)
        {
            if (cls.PoolRef == 0 || cls.PoolCount == cls.PoolSlots.Length)
                continue;
            lua_rawgeti(L, LUA_REGISTRYINDEX, cls.PoolRef);
            for (var i = cls.PoolCount + 1; i <= cls.PoolSlots.Length; i++)
            {
                lua_pushnil(L);
                lua_rawseti(L, -2, i);
            }
            lua_settop(L, -2);
        }
    }

    // ---- references -------------------------------------------------------------------

    internal LuaFunction NewFunction(nint L, int index)
    {
        DrainReleases();
        lua_pushvalue(L, index);
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    internal LuaTable NewTableRef(nint L, int index)
    {
        DrainReleases();
        lua_pushvalue(L, index);
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    internal void ReleaseReference(int reference)
    {
        if (!CanUse)
            return;
        if (Environment.CurrentManagedThreadId != _ownerThread)
        {
            _releases.Enqueue(reference);
            return;
        }
        luaL_unref(ActiveThread, LUA_REGISTRYINDEX, reference);
    }

    /// <summary>From a finalizer: released on the state's thread at the next safe point.</summary>
    internal void QueueRelease(int reference)
    {
        if (CanUse)
            _releases.Enqueue(reference);
    }

    private void DrainReleases()
    {
        if (_releases.IsEmpty || Environment.CurrentManagedThreadId != _ownerThread)
            return;
        var L = ActiveThread;
        while (_releases.TryDequeue(out var r))
            luaL_unref(L, LUA_REGISTRYINDEX, r);
    }

    // ---- protected calls --------------------------------------------------------------

    /// <summary>
    /// Starts a protected call: pushes the referenced function and, inside a script call, the
    /// error handler below it. Returns the number of slots pushed below the function (0 or 1),
    /// or -1 when the state cannot be used. Follow with <see cref="Execute"/> and <see cref="EndCall"/>.
    /// The typed calls restore the stack by count: they need neither lua_gettop nor try/finally,
    /// and nothing between the two calls throws.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int BeginCall(int reference, out nint L)
    {
        if (_closing || _main == 0 || reference <= 0 || !OnOwnerThread())
        {
            L = 0;
            return -1;
        }
        var extra = EnterCall(out L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        return extra;
    }

    /// <summary>A state entered from two threads at once is corrupted: calls from another thread are refused and logged.</summary>
    private bool OnOwnerThread()
    {
        if (Environment.CurrentManagedThreadId == _ownerThread)
            return true;
        EngineLog.Error($"the Lua state of thread {_ownerThread} was used from thread {Environment.CurrentManagedThreadId}; the call is skipped");
        return false;
    }

    /// <summary>
    /// At the outermost level the handler parked at index 1 of the main stack serves (0 slots
    /// pushed); inside a script call (a host callback calling back into Lua) it is pushed on the
    /// running thread (1 slot).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int EnterCall(out nint L)
    {
        L = ActiveThread;
        if (_callDepth++ == 0)
            return 0;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        return 1;
    }

    /// <summary>Calls the function pushed after <see cref="BeginCall"/> with its arguments; logs a failure.
    /// Leaves <paramref name="nresults"/> values on success and one (the message) on failure.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool Execute(nint L, int extra, int nargs, int nresults)
    {
        if (lua_pcall(L, nargs, nresults, extra == 0 ? 1 : -(nargs + 2)) == 0)
            return true;
        ReportError(L);
        return false;
    }

    /// <summary>Pops <paramref name="count"/> values and ends the call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void EndCall(nint L, int count)
    {
        lua_settop(L, -count - 1);
        if (--_callDepth == 0 && _closing)
            CloseNow();
    }

    /// <summary>Restores the stack to <paramref name="top"/> and ends the call.</summary>
    internal void EndCallAt(nint L, int top)
    {
        lua_settop(L, top);
        if (--_callDepth == 0 && _closing)
            CloseNow();
    }

    /// <summary>For raw table access: the stack to use, without a call.</summary>
    internal bool BeginAccess(out nint L, out int top)
    {
        if (!CanUse || !OnOwnerThread())
        {
            L = 0;
            top = 0;
            return false;
        }
        L = ActiveThread;
        top = lua_gettop(L);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal R? ReadResult<R>(nint L)
    {
        if (LuaMarshal.TryRead(this, L, -1, out R value))
            return value;
        return ResultMismatch<R>(L);
    }

    private R? ResultMismatch<R>(nint L)
    {
        var type = lua_type(L, -1);
        if (type != LUA_TNIL)
            EngineLog.Error("Lua function returned " + LuaMarshal.Describe(this, L, -1) + " where " + typeof(R).Name + " was expected");
        return default;
    }

    /// <summary>Every value from <paramref name="first"/> to the top of the stack.</summary>
    internal object?[] ReadResults(nint L, int first)
    {
        var n = lua_gettop(L) - first + 1;
        if (n <= 0)
            return [];
        var results = new object?[n];
        for (var i = 0; i < n; i++)
            results[i] = LuaMarshal.ReadObject(this, L, first + i);
        return results;
    }

    private void ReportError(nint L)
    {
        var message = lua_type(L, -1) == LUA_TSTRING ? lua_tostring(L, -1) : "(error object is a " + TypeName(lua_type(L, -1)) + " value)";
        ReportScriptError(message ?? "");
    }

    /// <summary>
    /// A script error no script caught: one that ended a call from the host, or one that host
    /// code running in Lua caught and reported through <c>__pesk_error(message)</c>. Raised after
    /// the error is logged.
    /// </summary>
    public event Action<string>? ErrorReported;

    /// <summary>Logs a script error at error level and raises <see cref="ErrorReported"/>.</summary>
    public void ReportScriptError(string message)
    {
        EngineLog.Write(message, LogType.Error, "");
        try
        {
            ErrorReported?.Invoke(message);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private readonly record struct Closure(int Id);

    private readonly record struct RegistryValue(int Ref);

    /// <summary>Calls a function of the support table at registration time; Lua errors become exceptions.</summary>
    private int CallSupport(string function, bool returnsRef, params object?[] args)
    {
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException("the Lua state is registered to from the thread that made it only");
        var L = ActiveThread;
        var top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _supportRef);
            lua_pushstring(L, function);
            lua_rawget(L, -2);
            lua_remove(L, -2);
            foreach (var a in args)
            {
                switch (a)
                {
                    case Closure c:
                        CallbackTable.PushClosure(L, c.Id);
                        break;
                    case RegistryValue r:
                        lua_rawgeti(L, LUA_REGISTRYINDEX, r.Ref);
                        break;
                    default:
                        LuaMarshal.PushObject(this, L, a);
                        break;
                }
            }
            _callDepth++;
            var rc = lua_pcall(L, args.Length, 1, top + 1);
            _callDepth--;
            if (rc != 0)
                throw new InvalidOperationException("Lua registration failed: " + lua_tostring(L, -1));
            if (returnsRef)
                return luaL_ref(L, LUA_REGISTRYINDEX);
            return lua_toboolean(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    // ---- opening ----------------------------------------------------------------------

    /// <summary>The chunk name of the support script (Support.lua) and of the host's own snippets.</summary>
    private const string SupportChunk = "=[pesk]";

    private void LoadSupport(nint L)
    {
        var code = Encoding.UTF8.GetBytes(EmbeddedLua.Read(typeof(LuaState).Assembly, "Support.lua"));
        if (luaL_loadbuffer(L, code, SupportChunk) != 0)
            throw new InvalidOperationException("support script: " + lua_tostring(L, -1));
        lua_pushlightuserdata(L, (void*)CallbackErrors.Marker);
        lua_pushlightuserdata(L, (void*)Handles.ControlAddress);
        lua_pushnumber(L, ObjectHandles.Magic);
        lua_createtable(L, 0, 8);
        PushBuiltin(L, "tostring", ToStringCallback);
        PushBuiltin(L, "materialize", MaterializeCallback);
        PushBuiltin(L, "valuetostring", ValueToStringCallback);
        PushBuiltin(L, "log", LogCallback);
        PushBuiltin(L, "report", ReportCallback);
        PushBuiltin(L, "load", LoadCallback);
        lua_pushstring(L, "get");
        CallbackTable.PushAccessorEntry(L);
        lua_rawset(L, -3);
        lua_pushstring(L, "set");
        CallbackTable.PushAccessorEntry(L);
        lua_rawset(L, -3);
        lua_pushnumber(L, SlotAccessor.Scale);
        lua_pushnumber(L, ValueTypeIndex.Magic);
        if (lua_pcall(L, 6, 1, 0) != 0)
            throw new InvalidOperationException("support script: " + lua_tostring(L, -1));
        _supportRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _tracebackRef = SupportField(L, "traceback");
        _cacheRef = SupportField(L, "cache");
        _lookupRef = SupportField(L, "lookup");
        _dofileRef = SupportField(L, "dofile");
    }

    private nint _codeArea;

    /// <summary>Places the JIT's machine code (see <see cref="MachineCodeSpace"/>); turns the JIT off when it cannot.</summary>
    private void StartJit(nint L)
    {
        var started = true;
        _codeArea = MachineCodeSpace.Lend(() =>
            started = CallSupport("startjit", returnsRef: false, MachineCodeSpace.AreaKilobytes) != 0);
        if (started)
        {
            // Compiled code calls numeric getters straight through the FFI; the interpreter
            // would make that slower than the C entry, so only with the JIT.
            CallSupport("fastget", returnsRef: false, (double)CallbackTable.FastGetNumberAddress,
                (double)CallbackTable.FastGetValueAddress, (double)CallbackTable.FastGetValueNumberAddress);
            return;
        }
        EngineLog.Warning("LuaJIT found no room for machine code near its library; the JIT compiler is off for this state");
        DoString("jit.off() jit.flush()", SupportChunk);
    }

    private int SupportField(nint L, string name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _supportRef);
        lua_pushstring(L, name);
        lua_rawget(L, -2);
        var r = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, -2);
        return r;
    }

    private void PushBuiltin(nint L, string name, Func<nint, int> body)
    {
        lua_pushstring(L, name);
        CallbackTable.PushClosure(L, AddCallback(new BuiltinCallback(this, name, body)));
        lua_rawset(L, -3);
    }

    private int ToStringCallback(nint L)
    {
        string text;
        if (LuaMarshal.TryGetSlot(L, 1, out var slot))
            text = Handles.Get(slot)?.ToString() ?? "null";
        else
            text = TypeName(lua_type(L, 1));
        lua_pushstring(L, text);
        return 1;
    }

    private int ValueToStringCallback(nint L)
    {
        lua_pushstring(L, TryGetValue(L, 1, out var vc, out var payload) ? vc!.Describe(payload) ?? "null" : TypeName(lua_type(L, 1)));
        return 1;
    }

    private int LogCallback(nint L)
    {
        EngineLog.Info(lua_tostring(L, 1) ?? "");
        return 0;
    }

    private int ReportCallback(nint L)
    {
        ReportScriptError(lua_tostring(L, 1) ?? "");
        return 0;
    }

    /// <summary>load(name, forRequire): the chunk of a script from the loader.</summary>
    private int LoadCallback(nint L)
    {
        var name = lua_type(L, 1) == LUA_TSTRING ? lua_tostring(L, 1) : null;
        var forRequire = lua_toboolean(L, 2) != 0;
        if (name is null)
            return CallbackErrors.Fail(L, "bad argument #1 to 'dofile' (string expected, got " + LuaMarshal.Describe(this, L, 1) + ")");
        var fileName = forRequire ? ModuleFileName(name) : name;
        var loader = _loader;
        var bytes = loader.ReadFile(fileName);
        if (bytes is null)
        {
            var places = loader.DescribeSearch(fileName);
            if (forRequire)
            {
                lua_pushstring(L, places);
                return 1;
            }
            return CallbackErrors.Fail(L, "cannot open " + fileName + ": No such file or directory" + places);
        }
        var chunk = loader.GetChunkName(fileName);
        ReadOnlySpan<byte> code = bytes;
        if (code.StartsWith("\xEF\xBB\xBF"u8))
            code = code[3..];
        if (luaL_loadbuffer(L, code, "@" + chunk) != 0)
        {
            var error = lua_tostring(L, -1) ?? "";
            lua_settop(L, -2);
            return CallbackErrors.Fail(L, forRequire ? $"error loading module '{name}' from file '{chunk}':\n\t{error}" : error);
        }
        return 1;
    }

    private static string ModuleFileName(string module)
    {
        var name = module.EndsWith(".lua", StringComparison.Ordinal) ? module[..^4] : module;
        return name.Replace('.', '/');
    }

    private void OpenNativeModules(nint L, LuaStateOptions options)
    {
        var libraries = new Dictionary<string, nint>(StringComparer.Ordinal);
        foreach (var module in options.NativeModules)
        {
            if (module.Open is not null)
            {
                OpenManagedModule(L, module);
                continue;
            }
            var opener = FindOpener(module, options.ModuleFolders, libraries, out var why);
            if (opener == 0)
            {
                var line = $"Lua module '{module.ModuleName}' not opened: {module.Opener} {why}";
                if (module.Optional)
                    EngineLog.Info(line);
                else
                    EngineLog.Warning(line);
                continue;
            }
            var top = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
            lua_pushcclosure(L, opener, 0);
            lua_pushstring(L, module.ModuleName);
            if (lua_pcall(L, 1, 1, top + 1) != 0)
            {
                EngineLog.Error($"Lua module '{module.ModuleName}' failed to open: " + lua_tostring(L, -1));
                lua_settop(L, top);
                continue;
            }
            StoreLoaded(L, module.ModuleName);
            lua_settop(L, top);
        }
    }

    /// <summary>Stores the value on top of the stack as a loaded module (nothing for nil).</summary>
    private static void StoreLoaded(nint L, string moduleName)
    {
        if (lua_type(L, -1) == LUA_TNIL)
            return;
        lua_pushstring(L, "_LOADED");
        lua_rawget(L, LUA_REGISTRYINDEX);
        lua_pushstring(L, moduleName);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    /// <summary>Opens a module made in managed code: its raw functions, then its script's value as the module.</summary>
    private void OpenManagedModule(nint L, LuaNativeModule module)
    {
        var builder = new LuaModuleBuilder(this, module.ModuleName);
        try
        {
            module.Open!(builder);
        }
        catch (Exception ex)
        {
            EngineLog.Error($"Lua module '{module.ModuleName}' failed to open: {ex.GetType().Name}: {ex.Message}");
            return;
        }
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        if (builder.Script is { } script)
        {
            if (luaL_loadbuffer(L, Encoding.UTF8.GetBytes(script), "=[" + module.ModuleName + "]") != 0)
            {
                EngineLog.Error($"Lua module '{module.ModuleName}' failed to open: " + lua_tostring(L, -1));
                lua_settop(L, top);
                return;
            }
        }
        lua_createtable(L, 0, builder.Functions.Count);
        foreach (var (name, body) in builder.Functions)
        {
            lua_pushstring(L, name);
            CallbackTable.PushClosure(L, AddCallback(new BuiltinCallback(this, module.ModuleName + "." + name, body.Invoke)));
            lua_rawset(L, -3);
        }
        if (builder.Script is not null)
        {
            lua_pushlightuserdata(L, (void*)CallbackErrors.Marker);
            if (lua_pcall(L, 2, 1, top + 1) != 0)
            {
                EngineLog.Error($"Lua module '{module.ModuleName}' failed to open: " + lua_tostring(L, -1));
                lua_settop(L, top);
                return;
            }
        }
        StoreLoaded(L, module.ModuleName);
        lua_settop(L, top);
    }

    private static nint FindOpener(LuaNativeModule module, IEnumerable<string> folders, Dictionary<string, nint> libraries, out string why)
    {
        if (module.LibraryFile is null)
        {
            why = "is not exported by LuaJIT";
            return LuaLibrary.Symbol(LuaLibrary.Handle, module.Opener);
        }
        foreach (var folder in folders)
        {
            var path = Path.Combine(folder, module.LibraryFile);
            if (!libraries.TryGetValue(path, out var library))
            {
                if (!File.Exists(path))
                    continue;
                library = LuaLibrary.TryOpen(path, out var error);
                if (library == 0)
                {
                    EngineLog.Warning("cannot open " + path + ": " + error);
                    continue;
                }
                libraries[path] = library;
            }
            var address = LuaLibrary.Symbol(library, module.Opener);
            if (address != 0)
            {
                why = "";
                return address;
            }
        }
        why = "not found (no " + module.LibraryFile + " exporting it in " + string.Join(", ", folders) + ")";
        return 0;
    }

    // ---- closing ----------------------------------------------------------------------

    private void ThrowIfClosed() => ObjectDisposedException.ThrowIf(IsClosed, this);

    /// <summary>
    /// Closes the state. Called from inside a script call (a host function the script called),
    /// the state closes when that outermost call returns; until then nothing new starts on it.
    /// </summary>
    public void Dispose()
    {
        if (IsClosed)
            return;
        _closing = true;
        if (_callDepth == 0)
            CloseNow();
    }

    private void CloseNow()
    {
        var L = _main;
        if (L == 0)
            return;
        _main = 0;
        ActiveThread = 0;
        lua_close(L);
        MachineCodeSpace.Return(_codeArea);
        _codeArea = 0;
        Handles.Dispose();
        CallbackTable.Remove(_callbackIds);
        _callbackIds.Clear();
        _releases.Clear();
    }
}
