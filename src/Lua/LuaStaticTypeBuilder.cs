/*
 * Builds the script-side members of a static host class by forwarding each one to the owning
 * LuaState, which receives the ClassInfo to add it to. Functions go through ThunkFactory,
 * properties through AddStaticProperty, and enums are registered under the dotted path. Each
 * public method returns the builder, so calls chain.
 */
using Pesk.Lua.Binding;

namespace Pesk.Lua;

/// <summary>Registers the script surface of a static host class (only static members).</summary>
public sealed class LuaStaticTypeBuilder
{
    private readonly LuaState _state;
    private readonly ClassInfo _class;

    internal LuaStaticTypeBuilder(LuaState state, ClassInfo cls)
    {
        _state = state;
        _class = cls;
    }

    public string Name => _class.Name;

    /// <summary>A static function: <c>Type.name(...)</c>. Any delegate with at most 12 parameters.</summary>
    public LuaStaticTypeBuilder Static(string name, Delegate fn)
    {
        _state.AddMethod(_class, name, ThunkFactory.Create(_state, _class.Name + "." + name, hasSelf: false, fn), isStatic: true);
        return this;
    }

    public LuaStaticTypeBuilder StaticProperty<TValue>(string name, Func<TValue> get, Action<TValue> set)
    {
        AddStaticProperty(_state, _class, name, get, set);
        return this;
    }

    public LuaStaticTypeBuilder StaticReadOnly<TValue>(string name, Func<TValue> get)
    {
        AddStaticProperty(_state, _class, name, get, null);
        return this;
    }

    public LuaStaticTypeBuilder Enum<TEnum>(string name) where TEnum : struct, System.Enum
    {
        _state.RegisterEnum<TEnum>(_class.Name + "." + name);
        return this;
    }

    /// <summary>
    /// Also called by LuaTypeBuilder&lt;T&gt;, so static properties behave alike on both kinds of
    /// type. A null setter is handed on as a null thunk, which is how the read-only variants are
    /// made. Class "Pesk.Util" with member "Max" gives both thunks the name "Pesk.Util.Max".
    /// </summary>
    internal static void AddStaticProperty<TValue>(LuaState state, ClassInfo cls, string name, Func<TValue> get, Action<TValue>? set)
    {
        ArgumentNullException.ThrowIfNull(get);
        var q = cls.Name + "." + name;
        state.AddProperty(cls, name,
            new FuncThunk<TValue>(state, q, hasSelf: false, get),
            set is null ? null : new ActionThunk<TValue>(state, q, hasSelf: false, set), isStatic: true);
    }
}
