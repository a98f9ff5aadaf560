using Pesk.Engine.Audio;
using Pesk.Host.App;
using Pesk.Host.Scripting;
using Pesk.Testing.Scripting;

namespace Pesk.Host.Tests.Scripting;

public sealed class LuaHelperTests : IDisposable
{
    private readonly ScriptRig _rig = new();

    public void Dispose()
    {
        AppFacade.Reset();
        _rig.Dispose();
    }

    [Theory]
    [InlineData("PathComp", true)]
    [InlineData("Pesk.Host.UpdateManager", true)]
    [InlineData("System.String", true)]
    [InlineData("NoSuchClass", false)]
    [InlineData("", false)]
    public void GetType_finds_host_and_runtime_types_by_name(string name, bool found)
    {
        Assert.Equal(found, _rig.Eval<bool>($"Pesk.LuaHelper.GetType('{name}') ~= nil"));
    }

    [Fact]
    public void Manager_lookups_answer_the_facade_s_managers_and_nil_before_start_up()
    {
        AppFacade.Reset();
        Assert.True(_rig.Eval<bool>("Pesk.LuaHelper.GetSoundManager() == nil and Pesk.LuaHelper.GetLuaManager() == nil"));
        _rig.Runtime.CreateObject(ManagerName.Game);
        var sound = AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        var pool = AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        _rig.Lua.SetGlobal("sound", sound);
        _rig.Lua.SetGlobal("pool", pool);
        Assert.True(_rig.Eval<bool>("rawequal(Pesk.LuaHelper.GetSoundManager(), sound) and rawequal(Pesk.LuaHelper.GetPoolManager(), pool)"));
        Assert.True(_rig.Eval<bool>("Pesk.LuaHelper.GetNetManager() == nil"));
    }

    [Fact]
    public void Call_helpers_pass_their_data_once_and_ignore_a_missing_function()
    {
        _rig.Run("""
            Pesk.LuaHelper.OnCallLuaFunc('a\0b', function(s) bytes = s end)
            Pesk.LuaHelper.OnJsonCallFunc('{"k":1}', function(s) json = s end)
            Pesk.LuaHelper.OnCallLuaFunc('x', nil)
            Pesk.LuaHelper.OnJsonCallFunc('x', nil)
            """);
        Assert.Equal(3, _rig.Eval<int>("#bytes"));
        Assert.Equal("{\"k\":1}", _rig.Eval<string>("json"));
    }

    [Fact]
    public void A_script_start_of_the_sound_manager_keeps_one_music_source()
    {
        var go = _rig.Runtime.CreateObject("sound");
        var sound = go.AddComponent<SoundManager>();
        _rig.Frame();
        var music = sound.Music;
        Assert.NotNull(music);
        _rig.Lua.SetGlobal("sound", sound);
        _rig.Run("sound:Start(); sound:Start()");
        Assert.Same(music, sound.Music);
        Assert.Single(go.GetComponents<AudioSource>());
    }
}
