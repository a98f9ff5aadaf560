namespace Pesk.Host.Scripting;

/// <summary>
/// Marks a static method <c>void Register(LuaState lua)</c> that registers one host class's script
/// surface. Every marked method runs when a Lua state opens.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ScriptBindingAttribute : Attribute
{
}
