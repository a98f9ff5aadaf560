namespace Pesk.Lua.Tests;

/// <summary>A script surface registered the way host classes register theirs.</summary>
internal sealed class Surface
{
    public int Level;
    public Action? Later;
    public Action<int>? LastEach;
    public List<string> Calls { get; } = [];

    public Surface(LuaState lua)
    {
        lua.RegisterType<Probe>("Probe")
            .Constructor(() => new Probe())
            .Constructor((int value) => new Probe { Value = value })
            .Property("Value", p => p.Value, (p, v) => p.Value = v)
            .Property("Label", p => p.Label, (p, v) => p.Label = v)
            .Property("OnDone", p => p.OnDone, (p, v) => p.OnDone = v)
            .ReadOnly("Version", p => p.Version)
            .Method("Add", (Probe p, int n) => p.Add(n))
            .Method("Kill", (Probe p) => p.Kill())
            .Method("AddDrag", (Probe p, Bag target, LuaFunction fn) => Record("AddDrag(obj, fn)"))
            .Method("AddDrag", (Probe p, Bag target, LuaFunction fn, Probe panel) => Record("AddDrag(obj, fn, panel)"))
            .Static("Count", () => 3)
            .Enum<Mode>("Mode");

        lua.RegisterType<SpecialProbe>("SpecialProbe").ReadOnly("Extra", p => p.Extra);

        lua.RegisterStaticType("Pesk.Util")
            .Static("Add", (double a, double b) => a + b)
            .Static("Echo", (string s) => s)
            .Static("Throw", () => { throw new InvalidOperationException("nope"); })
            .Static("TakeProbe", (Probe p) => p.Value)
            .Static("Pick", () => "none")
            .Static("Pick", (double x) => "number")
            .Static("Pick", (string s) => "string")
            .Static("Pick", (string s, int n) => "string,int")
            .Static("Pick", (Probe p) => "probe")
            .Static("Pick", (Bag b) => "bag")
            .Static("Pick", (bool b) => "bool")
            .Static("Pick", (LuaFunction f) => "function")
            .Static("Fill", (string s) => "one")
            .Static("Fill", (string s, int n, bool flag) => $"three {n} {flag}")
            .Static("Len", (byte[] bytes) => bytes.Length)
            .Static("Sum", (byte[] bytes) => bytes.Sum(b => b))
            .Static("Bytes", (int n) => Enumerable.Range(1, n).Select(i => (byte)i).ToArray())
            .Static("Later", (Action a) => { Later = a; })
            .Static("Each", (int n, Action<int> a) => { LastEach = a; for (var i = 1; i <= n; i++) a(i); })
            .Static("Map", (int x, Func<int, int> f) => f(x))
            .Static("Combine", (Combiner c, int a, int b) => c(a, b))
            .Static("Test", (Predicate<string> p, string s) => p(s))
            .Static("Five", (Func<int, int, int, int, int, int> f) => f(1, 2, 3, 4, 5))
            .Static("IsNull", (Action? a) => a is null)
            .Static("Join", (string[] parts) => string.Join(",", parts))
            .Static("Range", (int n) => Enumerable.Range(1, n).ToArray())
            .Static("TypeOf", (object? o) => o?.GetType().Name ?? "null")
            .Static("ModeName", (Mode m) => m.ToString())
            .Static("Fastest", () => Mode.Ludicrous)
            .Static("Made", () => new TinyProbe { Value = 9 })
            .Static("Same", (Probe a, Probe b) => ReferenceEquals(a, b))
            .StaticReadOnly("DataPath", () => "/data")
            .StaticProperty("Level", () => Level, v => Level = v);
    }

    private string Record(string what)
    {
        Calls.Add(what);
        return what;
    }
}
