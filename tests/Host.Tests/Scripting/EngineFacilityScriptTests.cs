using Pesk.Engine.Logging;
using Pesk.Engine.Platform;
using Pesk.Host.App;
using Pesk.Host.Scripting;
using Pesk.Host.Update;
using Pesk.Testing;
using Pesk.Testing.Http;
using Pesk.Testing.Scripting;

namespace Pesk.Host.Tests.Scripting;

/// <summary>
/// The engine facilities as the host serves them to scripts: the version, fixed step and address
/// opener the engine types read of the host, the host's scenes, its tweens, its data folder and
/// the simple fetch against a test server.
/// </summary>
public sealed class EngineFacilityScriptTests : IDisposable
{
    private readonly PlatformFacts _previousFacts = PlatformFacts.Current;
    private readonly ScriptRig _rig = new();
    private readonly List<int> _scenes = new();
    private readonly TempFolder _folder = new("pesk-enginetypes-");

    public void Dispose()
    {
        foreach (var index in _scenes)
            SceneLoadOperation.Unregister(index);
        _rig.Dispose();
        PlatformFacts.Current = _previousFacts;
        _folder.Dispose();
    }

    [Fact]
    public void The_engine_types_read_the_hosts_version_product_fixed_step_and_address_opener()
    {
        AppConst.Version = "9.8.7";
        Assert.Equal("9.8.7|" + AppConst.AppName, _rig.Eval<string>("Engine.Application.version .. '|' .. Engine.Application.productName"));
        Assert.Equal(LuaLooper.FixedDeltaTime, _rig.Eval<float>("Engine.Time.fixedDeltaTime"));
        Assert.False(_rig.Eval<bool>("Engine.Application.OpenURL('file:///etc/passwd')"));
        Assert.Contains(_rig.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("OpenUrl: not an http or https address", StringComparison.Ordinal));
    }

    private void RegisterScene(int index, string name)
    {
        _scenes.Add(index);
        SceneLoadOperation.Register(index, name, rt => rt.CreateObject(name + " root"));
    }

    [Fact]
    public void A_scene_loaded_by_name_replaces_the_current_one_in_the_next_frame()
    {
        var before = _rig.Eval<int>("Engine.SceneManager.sceneCountInBuildSettings");
        RegisterScene(901, "Hall");
        RegisterScene(902, "Tank");
        _rig.Runtime.CreateObject("old");
        _rig.Runtime.DontDestroyOnLoad(_rig.Runtime.CreateObject("kept"));

        _rig.Run("Engine.SceneManager.LoadScene('Tank')");
        Assert.NotNull(_rig.Runtime.Find("old"));
        _rig.Frame();

        Assert.Equal("Tank", _rig.Eval<string>("Engine.SceneManager.GetActiveSceneName()"));
        Assert.Equal(902, _rig.Eval<int>("Engine.SceneManager.GetActiveSceneIndex()"));
        Assert.Null(_rig.Runtime.Find("old"));
        Assert.NotNull(_rig.Runtime.Find("kept"));
        Assert.NotNull(_rig.Runtime.Find("Tank root"));
        Assert.Equal(before + 2, _rig.Eval<int>("Engine.SceneManager.sceneCountInBuildSettings"));
        Assert.Equal("Hall", _rig.Eval<string>("Engine.SceneManager.GetSceneNameByBuildIndex(901)"));
    }

    [Fact]
    public void A_scene_loaded_by_index_reports_through_its_operation()
    {
        RegisterScene(903, "Shop");
        _rig.Run("op = Engine.SceneManager.LoadSceneAsync(903)");
        Assert.False(_rig.Eval<bool>("op.isDone"));
        _rig.Frame();
        Assert.True(_rig.Eval<bool>("op.isDone and op.error == nil and op.allowSceneActivation"));
        Assert.Equal("Shop", _rig.Runtime.ActiveSceneName);

        _rig.Run("missing = Engine.SceneManager.LoadSceneAsync(904)");
        _rig.Frame();
        Assert.Contains("no scene with build index 904", _rig.Eval<string>("missing.error"));
        Assert.Equal("Shop", _rig.Runtime.ActiveSceneName);
    }

    [Fact]
    public void An_unknown_scene_name_is_logged_and_leaves_the_scene_alone()
    {
        RegisterScene(905, "Hall");
        _rig.Run("Engine.SceneManager.LoadScene(905)");
        _rig.Frame();
        _rig.Run("none = Engine.SceneManager.LoadSceneAsync('Nowhere'); Engine.SceneManager.LoadScene('Nowhere')");
        _rig.Frame();
        Assert.True(_rig.Eval<bool>("none == nil"));
        Assert.Equal("Hall", _rig.Runtime.ActiveSceneName);
        Assert.Contains(_rig.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("no scene named 'Nowhere'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_pauses_resumes_and_completes_a_tween()
    {
        _rig.Run("""
            value = 0
            tw = Pesk.Util.TweenFloatTo(function(v) value = v end, 0, 10, 1):SetEase(Engine.Ease.Linear)
            """);
        _rig.Frame(0.25);
        Assert.Equal(2.5f, _rig.Eval<float>("value"), 3);
        _rig.Run("tw:Pause()");
        _rig.Frame(0.25);
        _rig.Frame(0.25);
        Assert.Equal(2.5f, _rig.Eval<float>("value"), 3);
        Assert.True(_rig.Eval<bool>("tw:IsActive() and not tw:IsPlaying()"));
        Assert.Equal(0.25f, _rig.Eval<float>("tw.elapsed"), 3);

        _rig.Run("tw:Play()");
        _rig.Frame(0.25);
        Assert.Equal(5f, _rig.Eval<float>("value"), 3);
        _rig.Run("tw:Complete()");
        Assert.Equal(10f, _rig.Eval<float>("value"), 3);
        Assert.True(_rig.Eval<bool>("tw:IsComplete() and not tw:IsActive()"));
        _rig.Frame(0.25);
        Assert.Equal(10f, _rig.Eval<float>("value"), 3);
    }

    [Fact]
    public void A_yoyo_tween_goes_back_on_every_second_loop_and_ends_after_its_loops()
    {
        _rig.Run("""
            value = -1
            tw = Pesk.Util.TweenFloatTo(function(v) value = v end, 0, 10, 0.5)
                :SetEase(Engine.Ease.Linear):SetLoops(3, Engine.LoopType.Yoyo)
            """);
        var seen = new List<float>();
        for (var i = 0; i < 7; i++)
        {
            _rig.Frame(0.25);
            seen.Add(_rig.Eval<float>("value"));
        }
        Assert.Equal(new[] { 5f, 10f, 5f, 0f, 5f, 10f, 10f }, seen.Select(v => MathF.Round(v, 3)));
        Assert.True(_rig.Eval<bool>("tw:IsComplete() and tw.completedLoops == 3 and tw.loops == 3"));
    }

    [Fact]
    public void A_tween_looping_for_ever_restarts_until_it_is_killed()
    {
        _rig.Run("""
            value = -1
            tw = Pesk.Util.TweenFloatTo(function(v) value = v end, 0, 10, 0.5):SetEase(Engine.Ease.Linear):SetLoops(-1)
            """);
        for (var i = 0; i < 5; i++)
            _rig.Frame(0.25);
        Assert.Equal(5f, _rig.Eval<float>("value"), 3);
        Assert.True(_rig.Eval<bool>("tw:IsActive() and tw.completedLoops == 2"));
        _rig.Run("tw:Kill()");
        _rig.Frame(0.25);
        Assert.Equal(5f, _rig.Eval<float>("value"), 3);
        Assert.False(_rig.Eval<bool>("tw:IsComplete()"));
    }

    [Fact]
    public void File_helpers_read_inside_the_data_folder_and_refuse_paths_that_leave_it()
    {
        var package = _folder.Combine("package");
        Directory.CreateDirectory(Path.Combine(package, "cfg", "deep"));
        File.WriteAllText(Path.Combine(package, "cfg", "a.txt"), "alpha");
        File.WriteAllBytes(Path.Combine(package, "cfg", "b.bin"), [0, 1, 255]);
        File.WriteAllText(_folder.Combine("secret.txt"), "outside");
        PlatformFacts.Current = new PlatformFacts { StreamingAssetsPath = package, PersistentDataPath = _folder.Combine("w") };
        AppConst.UpdateMode = false;

        _rig.Run("""
            local F, Dir = System.File, System.Directory
            text = F.ReadAllText('cfg/a.txt')
            bytes = F.ReadAllBytes('cfg/b.bin')
            missing = F.ReadAllText('cfg/none.txt')
            files = table.concat(Dir.GetFiles('cfg'), ',')
            txt = table.concat(Dir.GetFiles('cfg', '*.txt'), ',')
            dirs = table.concat(Dir.GetDirectories('cfg'), ',')
            exists = F.Exists('cfg/a.txt') and Dir.Exists('cfg') and Dir.Exists('')
            """);
        Assert.Equal("alpha", _rig.Eval<string>("text"));
        Assert.Equal(new byte[] { 0, 1, 255 }, _rig.Lua.GetGlobal<byte[]>("bytes"));
        Assert.True(_rig.Eval<bool>("missing == nil and exists"));
        Assert.Equal("cfg/a.txt,cfg/b.bin", _rig.Eval<string>("files"));
        Assert.Equal("cfg/a.txt", _rig.Eval<string>("txt"));
        Assert.Equal("cfg/deep", _rig.Eval<string>("dirs"));

        var outside = _folder.Combine("secret.txt");
        foreach (var refused in new[] { "../secret.txt", outside, "cfg/../../secret.txt" })
        {
            Assert.True(_rig.Eval<bool>($"System.File.ReadAllText([[{refused}]]) == nil and not System.File.Exists([[{refused}]])"), refused);
        }
        Assert.True(_rig.Eval<bool>("System.Directory.GetFiles('..') == nil and System.Directory.GetFiles('cfg', '../*') == nil"));
        Assert.Contains(_rig.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("not a path inside the data folder", StringComparison.Ordinal));
    }

    [Fact]
    public void The_simple_fetch_gets_and_posts_and_reports_a_failed_address()
    {
        using var server = new TestHttpServer(r => r.PathWithoutQuery switch
        {
            "/hello.txt" => TestResponse.Ok("hello"),
            "/echo" => TestResponse.Ok(r.Method + ":" + (r.Form.TryGetValue("user", out var u) ? u : "")),
            _ => TestResponse.NotFound,
        });
        _rig.Lua.SetGlobal("base", server.BaseUrl);
        _rig.Run("""
            get = Engine.WebFetch.New(base .. '/hello.txt')
            local form = Engine.WebForm.New()
            form:AddField('user', 'fish fan')
            post = Engine.WebFetch.New(base .. '/echo', form)
            missing = Engine.WebFetch.New(base .. '/nothing')
            """);
        for (var i = 0; i < 400 && !_rig.Eval<bool>("get.isDone and post.isDone and missing.isDone"); i++)
        {
            Thread.Sleep(5);
            _rig.Frame();
        }
        Assert.Equal("hello|200|5", _rig.Eval<string>("get.text .. '|' .. get.responseCode .. '|' .. get.bytesDownloaded"));
        Assert.True(_rig.Eval<bool>("get.error == nil"));
        Assert.Equal("POST:fish fan", _rig.Eval<string>("post.text"));
        Assert.Equal(404, _rig.Eval<int>("missing.responseCode"));
        Assert.False(string.IsNullOrEmpty(_rig.Eval<string>("missing.error")));
        _rig.Run("get:Dispose(); post:Dispose(); missing:Dispose()");
    }
}
