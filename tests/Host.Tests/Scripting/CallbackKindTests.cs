using System.Numerics;
using Pesk.Engine.Logging;
using Pesk.Engine.Mathematics;
using Pesk.Engine.UI;
using Pesk.Host.Paths;
using Pesk.Host.UI;
using Pesk.Host.Update;
using Pesk.Testing.Scripting;

namespace Pesk.Host.Tests.Scripting;

/// <summary>
/// Each callback kind scripts may supply: a Lua function wrapped into the host's delegate,
/// called from the host, sees the arguments and hands back its result.
/// </summary>
public sealed class CallbackKindTests : IDisposable
{
    private readonly ScriptRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private T Wrap<T>(string body) where T : Delegate
    {
        _rig.Run("seen = nil; f = " + body);
        return _rig.Lua.GetGlobal<T>("f") ?? throw new Xunit.Sdk.XunitException("no " + typeof(T).Name + " made from a Lua function");
    }

    private string? Seen => _rig.Lua.GetGlobal<string>("seen");

    public static TheoryData<string> Kinds =>
    [
        "action", "action int", "action float", "action bool", "action type", "action rect transform",
        "predicate int", "predicate type", "comparison int", "comparison type", "int to int", "bool function",
        "engine log", "waypoint change", "download completion", "version completion", "double click",
        "worker thread",
    ];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_lua_function_serves_as_the_callback_kind(string kind)
    {
        const string Record = "function(...) local t = {} for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end seen = table.concat(t, ' ') end";
        switch (kind)
        {
            case "action": Wrap<Action>(Record)(); Assert.Equal("", Seen); break;
            case "action int": Wrap<Action<int>>(Record)(7); Assert.Equal("7", Seen); break;
            case "action float": Wrap<Action<float>>(Record)(1.5f); Assert.Equal("1.5", Seen); break;
            case "action bool": Wrap<Action<bool>>(Record)(true); Assert.Equal("true", Seen); break;
            case "action type":
                Wrap<Action<Type>>("function(t) seen = tostring(t ~= nil) end")(typeof(PathComp));
                Assert.Equal("true", Seen);
                break;
            case "action rect transform":
                var rect = (RectTransform)_rig.Runtime.CreateObject("r", new RectTransform(), null).Transform;
                Wrap<Action<RectTransform>>("function(r) seen = r.gameObject.name end")(rect);
                Assert.Equal("r", Seen);
                break;
            case "predicate int": Assert.True(Wrap<Predicate<int>>("function(x) return x > 2 end")(3)); break;
            case "predicate type": Assert.False(Wrap<Predicate<Type>>("function(t) return t == nil end")(typeof(int))); break;
            case "comparison int": Assert.Equal(-1, Wrap<Comparison<int>>("function(a, b) return a < b and -1 or 1 end")(1, 2)); break;
            case "comparison type": Assert.Equal(1, Wrap<Comparison<Type>>("function(a, b) return 1 end")(typeof(int), typeof(string))); break;
            case "int to int": Assert.Equal(8, Wrap<Func<int, int>>("function(x) return x * 2 end")(4)); break;
            case "bool function": Assert.True(Wrap<Func<bool>>("function() return true end")()); break;
            case "engine log":
                Wrap<LogCallback>(Record)("m", "st", LogType.Warning);
                Assert.StartsWith("m st ", Seen);
                break;
            case "waypoint change":
                Wrap<PathComp.WaypointChangeCallback>("function(id, speed, ev, pts) seen = id .. ' ' .. speed .. ' ' .. ev .. ' ' .. (type(pts) == 'table' and #pts or pts.Length) end")(
                    2, 1.5f, "ev", [Vector3.Zero, Vector3.One]);
                Assert.Equal("2 1.5 ev 2", Seen);
                break;
            case "download completion":
                Wrap<EngineDownloadComp.OnCompeleteEvent>(Record)(null!);
                Assert.Equal("nil", Seen);
                break;
            case "version completion": Wrap<Action<bool, bool>>(Record)(true, false); Assert.Equal("true false", Seen); break;
            case "double click":
                Wrap<ButtonAnimation.DoubleClick>("function(go) seen = go.name end")(_rig.Runtime.CreateObject("btn"));
                Assert.Equal("btn", Seen);
                break;
            case "worker thread":
                Wrap<WaitCallback>(Record)("state");
                Assert.Equal("state", Seen);
                break;
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    /// <summary>The tweening getter/setter pairs: the getter's value comes back through the setter unchanged.</summary>
    [Fact]
    public void Getter_and_setter_pairs_round_trip_their_value_types()
    {
        var failures = new List<string>();
        void Pair<T>(T value)
        {
            _rig.Run("kept = nil; set = function(v) kept = v end; get = function() return kept end");
            var set = _rig.Lua.GetGlobal<Action<T>>("set");
            var get = _rig.Lua.GetGlobal<Func<T>>("get");
            if (set is null || get is null)
            {
                failures.Add(typeof(T).Name + ": not wrapped");
                return;
            }
            set(value);
            var back = get();
            if (!EqualityComparer<T>.Default.Equals(back, value))
                failures.Add($"{typeof(T).Name}: {value} came back as {back}");
        }
        Pair(1.25f);
        Pair(2.5);
        Pair(-3);
        Pair(4u);
        Pair(5L);
        Pair(6UL);
        Pair("text");
        Pair(new Vector2(1, 2));
        Pair(new Vector3(1, 2, 3));
        Pair(new Vector4(1, 2, 3, 4));
        Pair(new Quaternion(0, 0, 0, 1));
        Pair(new Color(1, 0.5f, 0.25f, 1));
        Pair(new Rect(1, 2, 3, 4));
        var offset = new RectOffset();
        Pair(offset);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
