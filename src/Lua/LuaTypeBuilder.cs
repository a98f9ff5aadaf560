using Pesk.Lua.Binding;

namespace Pesk.Lua;

/// <summary>
/// Registers the script surface of host type <typeparamref name="T"/>: exactly the members
/// added here, nothing else. Registering a name twice adds an overload.
/// </summary>
public sealed class LuaTypeBuilder<T>
{
    private readonly LuaState _state;
    private readonly ClassInfo _class;

    internal LuaTypeBuilder(LuaState state, ClassInfo cls)
    {
        _state = state;
        _class = cls;
    }

    /// <summary>The type's script path ("Pesk.Util", "PathComp").</summary>
    public string Name => _class.Name;

    /// <summary>A static method: <c>Type.name(...)</c>. Any delegate with at most 12 parameters.</summary>
    public LuaTypeBuilder<T> Static(string name, Delegate fn)
    {
        _state.AddMethod(_class, name, ThunkFactory.Create(_state, Qualified(name), hasSelf: false, fn), isStatic: true);
        return this;
    }

    /// <summary>An instance method: <c>obj:name(...)</c>; the delegate's first parameter receives the object.</summary>
    public LuaTypeBuilder<T> Method(string name, Delegate fn)
    {
        var self = ThunkFactory.FirstParameter(fn);
        if (self is null || !self.IsAssignableFrom(typeof(T)))
            throw new ArgumentException($"'{Qualified(name)}': the first parameter must take the {typeof(T).Name} the method is called on", nameof(fn));
        _state.AddMethod(_class, name, ThunkFactory.Create(_state, Qualified(name), hasSelf: true, fn), isStatic: false);
        return this;
    }

    /// <summary>A constructor, <c>Type.New(...)</c>; several constructors are overloads.</summary>
    public LuaTypeBuilder<T> Constructor(Delegate fn)
    {
        if (!typeof(T).IsAssignableFrom(ThunkFactory.ReturnType(fn)))
            throw new ArgumentException($"'{Qualified("New")}' must return a {typeof(T).Name}", nameof(fn));
        _state.AddMethod(_class, "New", ThunkFactory.Create(_state, Qualified("New"), hasSelf: false, fn), isStatic: true);
        return this;
    }

    /// <summary>A read-write instance member (field or property).</summary>
    public LuaTypeBuilder<T> Property<TValue>(string name, Func<T, TValue> get, Action<T, TValue> set)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        // Scripts hold copies of a value: a setter would write to none that the host keeps.
        if (typeof(T).IsValueType)
            throw new InvalidOperationException($"'{Qualified(name)}': members of the value type {typeof(T).Name} can only be read-only");
        var q = Qualified(name);
        _state.AddProperty(_class, name,
            new InstanceGetter<T, TValue>(_state, q, get),
            new InstanceSetter<T, TValue>(_state, q, set), isStatic: false);
        return this;
    }

    /// <summary>A read-only instance member: assignment from scripts is an error.</summary>
    public LuaTypeBuilder<T> ReadOnly<TValue>(string name, Func<T, TValue> get)
    {
        ArgumentNullException.ThrowIfNull(get);
        LuaCallback getter = _class.Value is not null
            ? new ValueGetter<T, TValue>(_state, Qualified(name), get)
            : new InstanceGetter<T, TValue>(_state, Qualified(name), get);
        _state.AddProperty(_class, name, getter, null, isStatic: false);
        return this;
    }

    /// <summary>
    /// Read-only members of a value type that scripts read straight from the value, without a
    /// host call: the type's instance fields in memory order (numbers only), one name each.
    /// </summary>
    public LuaTypeBuilder<T> Fields(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        _state.AddValueFields(_class, names);
        return this;
    }

    /// <summary>A read-write static member, read and written on the type.</summary>
    public LuaTypeBuilder<T> StaticProperty<TValue>(string name, Func<TValue> get, Action<TValue> set)
    {
        LuaStaticTypeBuilder.AddStaticProperty(_state, _class, name, get, set);
        return this;
    }

    /// <summary>A read-only static member.</summary>
    public LuaTypeBuilder<T> StaticReadOnly<TValue>(string name, Func<TValue> get)
    {
        LuaStaticTypeBuilder.AddStaticProperty(_state, _class, name, get, null);
        return this;
    }

    /// <summary>An enumeration nested in this type: <c>Type.name.Value</c>.</summary>
    public LuaTypeBuilder<T> Enum<TEnum>(string name) where TEnum : struct, System.Enum
    {
        _state.RegisterEnum<TEnum>(Qualified(name));
        return this;
    }

    private string Qualified(string member) => _class.Name + "." + member;
}
