using System.Numerics;
using Pesk.Engine.Net;
using Pesk.Engine.Platform;
using Pesk.Engine.Templates;
using Pesk.Testing;

namespace Pesk.Engine.Scripting.Tests;

/// <summary>
/// What scripts get from the engine facilities they drive directly: device and screen facts, the
/// application, the cursor, matrices, rectangles, dates, addresses and the built-in resources.
/// </summary>
public sealed class EngineFacilityScriptTests : IDisposable
{
    private readonly PlatformFacts _previousFacts = PlatformFacts.Current;
    private readonly EngineTypeRig _rig = new();
    private readonly TempFolder _folder = new("pesk-enginetypes-");

    public void Dispose()
    {
        _rig.Dispose();
        PlatformFacts.Current = _previousFacts;
        _folder.Dispose();
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, DeviceType.Handheld, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, DeviceType.Handheld, true)]
    [InlineData(RuntimePlatform.WindowsPlayer, DeviceType.Desktop, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, DeviceType.Desktop, false)]
    [InlineData(RuntimePlatform.Other, DeviceType.Unknown, false)]
    public void Device_application_and_screen_facts_come_from_the_platform_facts(RuntimePlatform platform, DeviceType type, bool mobile)
    {
        PlatformFacts.Current = new PlatformFacts
        {
            Platform = platform,
            DataPath = "/app",
            StreamingAssetsPath = "/app/StreamingAssets",
            PersistentDataPath = "/data/pesk",
            TemporaryCachePath = "/tmp/pesk",
            DeviceModel = "Model X",
            DeviceName = "Table Phone",
            DeviceUniqueIdentifier = "id-42",
            OperatingSystem = "TestOS 9",
            ScreenDpi = 440,
            SystemMemorySize = 6144,
            ProcessorCount = 6,
            Reachability = NetworkReachability.ReachableViaLocalAreaNetwork,
        };
        _rig.Run("""
            local A, S, D = Engine.Application, Engine.SystemInfo, Engine.Screen
            facts = table.concat({ A.dataPath, A.streamingAssetsPath, A.persistentDataPath, A.temporaryCachePath,
                S.deviceModel, S.deviceName, S.deviceUniqueIdentifier, S.operatingSystem,
                S.systemMemorySize, S.processorCount, D.dpi, A.version, A.productName }, '|')
            platformMatches = A.platform == Engine.RuntimePlatform.Push(PLATFORM)
            deviceType, mobile = S.deviceType, A.isMobilePlatform
            reach = A.internetReachability == Engine.NetworkReachability.ReachableViaLocalAreaNetwork
            """.Replace("PLATFORM", "'" + platform + "'"));
        Assert.Equal($"/app|/app/StreamingAssets|/data/pesk|/tmp/pesk|Model X|Table Phone|id-42|TestOS 9|6144|6|440|7.1.0|Rig",
            _rig.Eval<string>("facts"));
        Assert.True(_rig.Eval<bool>("platformMatches and reach"));
        Assert.Equal((int)type, _rig.Eval<int>("deviceType"));
        Assert.Equal(mobile, _rig.Eval<bool>("mobile"));
    }

    [Theory]
    [InlineData(800, 600, ScreenOrientation.LandscapeLeft)]
    [InlineData(600, 600, ScreenOrientation.LandscapeLeft)]
    [InlineData(720, 1280, ScreenOrientation.Portrait)]
    public void The_screen_orientation_follows_the_window_shape(int width, int height, ScreenOrientation expected)
    {
        _rig.Backend.ScreenWidth = width;
        _rig.Backend.ScreenHeight = height;
        Assert.Equal((int)expected, _rig.Eval<int>("Engine.Screen.orientation"));
        Assert.Equal($"{width}x{height}", _rig.Eval<string>("Engine.Screen.width .. 'x' .. Engine.Screen.height"));
    }

    [Fact]
    public void Application_and_cursor_settings_reach_the_runtime()
    {
        _rig.Run("Engine.Application.targetFrameRate = 30; Engine.Cursor.visible = false");
        Assert.Equal(30, _rig.Runtime.TargetFrameRate);
        Assert.False(_rig.Runtime.CursorVisible);
        Assert.False(_rig.Eval<bool>("Engine.Cursor.visible"));
        Assert.True(_rig.Eval<bool>("Engine.Application.OpenURL('http://127.0.0.1/')"));
        Assert.False(_rig.Eval<bool>("Engine.Application.OpenURL('file:///etc/passwd')"));
        Assert.Equal(["http://127.0.0.1/", "file:///etc/passwd"], _rig.OpenedUrls);
        Assert.False(_rig.Runtime.QuitRequested);
        _rig.Run("Engine.Application.Quit()");
        Assert.True(_rig.Runtime.QuitRequested);
    }

    [Fact]
    public void Matrices_apply_in_script_order_and_agree_with_the_transform()
    {
        _rig.Run("""
            local V3, Q, M = Engine.Vector3, Engine.Quaternion, Engine.Matrix4x4
            local go = Engine.SceneObject.New('m')
            go.transform.position = V3.New(1, 2, 3)
            go.transform.rotation = Q.Euler(0, 0, 90)
            go.transform.localScale = V3.New(2, 2, 2)
            local trs = M.TRS(V3.New(1, 2, 3), Q.Euler(0, 0, 90), V3.New(2, 2, 2))
            viaTrs = trs:MultiplyPoint(V3.New(1, 0, 0))
            viaTransform = go.transform.localToWorldMatrix:MultiplyPoint(V3.New(1, 0, 0))
            expected = go.transform:TransformPoint(V3.New(1, 0, 0))
            back = go.transform.worldToLocalMatrix:MultiplyPoint(expected)
            translation = trs:GetColumn(3)
            m03 = trs:Get(0, 3)
            -- scale first, then move: (1,0,0) -> (2,0,0) -> (12,0,0)
            composed = M.Translate(V3.New(10, 0, 0)):Mul(M.Scale(V3.New(2, 2, 2))):MultiplyPoint(V3.New(1, 0, 0))
            direction = trs:MultiplyVector(V3.New(1, 0, 0))
            """);
        var expected = _rig.Lua.GetGlobal<Vector3>("expected");
        AssertNear(new Vector3(1, 4, 3), expected);
        AssertNear(expected, _rig.Lua.GetGlobal<Vector3>("viaTrs"));
        AssertNear(expected, _rig.Lua.GetGlobal<Vector3>("viaTransform"));
        AssertNear(new Vector3(1, 0, 0), _rig.Lua.GetGlobal<Vector3>("back"));
        Assert.Equal(new Vector4(1, 2, 3, 1), _rig.Lua.GetGlobal<Vector4>("translation"));
        Assert.Equal(1f, _rig.Eval<float>("m03"));
        AssertNear(new Vector3(12, 0, 0), _rig.Lua.GetGlobal<Vector3>("composed"));
        AssertNear(new Vector3(0, 2, 0), _rig.Lua.GetGlobal<Vector3>("direction"));
        Assert.Contains("row and column go from 0 to 3", _rig.ErrorOf("Engine.Matrix4x4.identity:Get(4, 0)"));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData("0, 0, 2, 2", "1, 1, 2, 2", true)]
    [InlineData("0, 0, 2, 2", "2, 0, 2, 2", false)]   // edges touching
    [InlineData("0, 0, 2, 2", "3, 3, 1, 1", false)]
    [InlineData("2, 2, -2, -2", "1, 1, 0.5, 0.5", true)]  // negative size spans backwards
    [InlineData("0, 0, 4, 4", "1, 1, 1, 1", true)]   // inside
    public void Rectangles_overlap_only_where_their_areas_meet(string a, string b, bool overlaps)
    {
        Assert.Equal(overlaps, _rig.Eval<bool>($"Engine.Rect.New({a}):Overlaps(Engine.Rect.New({b}))"));
        Assert.Equal(overlaps, _rig.Eval<bool>($"Engine.Rect.New({b}):Overlaps(Engine.Rect.New({a}))"));
    }

    [Fact]
    public void Components_in_children_are_found_depth_first_with_inactive_ones_on_request()
    {
        _rig.Run("""
            root = Engine.SceneObject.New('root')
            local a = Engine.SceneObject.New('a', root.transform)
            local b = Engine.SceneObject.New('b', a.transform)
            local c = Engine.SceneObject.New('c', root.transform)
            for _, o in ipairs({ root, a, b, c }) do o:AddComponent('AudioSource') end
            a:SetActive(false)
            local function names(list) local t = {} for i, s in ipairs(list) do t[i] = s.gameObject.name end return table.concat(t, ',') end
            active = names(root:GetComponentsInChildren('AudioSource'))
            all = names(root:GetComponentsInChildren('AudioSource', true))
            """);
        Assert.Equal("root,c", _rig.Eval<string>("active"));
        Assert.Equal("root,a,b,c", _rig.Eval<string>("all"));
    }

    [Fact]
    public void Dates_spans_and_addresses_are_values_scripts_can_take_apart()
    {
        _rig.Run("""
            local D = System.DateTime
            local d = D.New(2024, 2, 28, 23, 30, 0)
            next = d:AddHours(1)
            nextText = next:ToString('yyyy-MM-dd HH:mm')
            span = next:Subtract(d)
            leap = D.IsLeapYear(2024) and D.DaysInMonth(2024, 2) == 29
            epoch = D.FromUnixSeconds(0):ToString('yyyy-MM-dd HH:mm:ss')
            badDate = D.TryParse('not a date')
            u = System.Uri.New('http://127.0.0.1:8080/res/a%20b.txt?v=2#top')
            badUri = System.Uri.TryCreate('no scheme here')
            escaped = System.Uri.EscapeDataString('a b&c')
            """);
        Assert.Equal("2024-02-29 00:30", _rig.Eval<string>("nextText"));
        Assert.Equal(1.0, _rig.Eval<double>("span.TotalHours"), 6);
        Assert.True(_rig.Eval<bool>("leap and badDate == nil and badUri == nil"));
        Assert.Equal("1970-01-01 00:00:00", _rig.Eval<string>("epoch"));
        Assert.Equal("http|127.0.0.1|8080|/res/a%20b.txt|?v=2|#top",
            _rig.Eval<string>("table.concat({ u.Scheme, u.Host, u.Port, u.AbsolutePath, u.Query, u.Fragment }, '|')"));
        Assert.Equal("a%20b%26c", _rig.Eval<string>("escaped"));
        Assert.NotNull(_rig.ErrorOf("System.Uri.New('no scheme here')"));
        Assert.Contains("'Year' of 'System.DateTime' is read-only", _rig.ErrorOf("local d = System.DateTime.Now; d.Year = 1"));
    }

    [Fact]
    public void Built_in_resources_load_by_path_and_by_named_type()
    {
        var folder = _folder.Combine("builtin");
        Directory.CreateDirectory(Path.Combine(folder, "Prefabs"));
        Directory.CreateDirectory(Path.Combine(folder, "Texts"));
        File.WriteAllText(Path.Combine(folder, "Prefabs", "Shell.json"), """{ "name": "Shell" }""");
        File.WriteAllText(Path.Combine(folder, "Texts", "greeting.txt"), "hi there");
        _rig.Runtime.Builtin = new BuiltinResources(folder);

        _rig.Run("""
            local R = Engine.Resources
            shell = R.Load('Prefabs/Shell')
            made = Engine.SceneObject.Instantiate(shell).name
            text = R.Load('Texts/greeting').text
            typed = R.Load('Texts/greeting', 'Engine.TextAsset').text
            shellText = R.Load('Prefabs/Shell', 'TextAsset').text
            wrongType = R.Load('Texts/greeting', 'Sprite')
            unknownType = R.Load('Prefabs/Shell', 'Mesh')
            missing = R.Load('Prefabs/None')
            escape = R.Load('../builtin/Prefabs/Shell')
            """);
        Assert.StartsWith("Shell", _rig.Eval<string>("made"));
        Assert.Equal("hi there", _rig.Eval<string>("text"));
        Assert.Equal("hi there", _rig.Eval<string>("typed"));
        Assert.Contains("\"Shell\"", _rig.Eval<string>("shellText"));
        Assert.Equal("true true true true", _rig.Eval<string>("tostring(wrongType == nil) .. ' ' .. tostring(unknownType == nil) .. ' ' .. tostring(missing == nil) .. ' ' .. tostring(escape == nil)"));
    }
}
