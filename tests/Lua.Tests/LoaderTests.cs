using System.Text;
using Pesk.Testing;
using Pesk.Testing.Logging;
using Pesk.Testing.Scripting;

namespace Pesk.Lua.Tests;

public sealed class LoaderTests : IDisposable
{
    private readonly TempFolder _folder = new("pesk-lua-");

    public LoaderTests()
    {
        Directory.CreateDirectory(_folder.Combine("Common"));
        Write("Main.lua", "main_ran = (main_ran or 0) + 1\nreturn 'main result'");
        Write("Common/Util.lua", "local M = {} function M.twice(x) return x * 2 end return M");
        Write("raises.lua", "local x = 1\nerror('raised in file')");
        Write("broken.lua", "local = 1");
        File.WriteAllBytes(_folder.Combine("bom.lua"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("bom_ran = true")]);
    }

    public void Dispose() => _folder.Dispose();

    private void Write(string name, string text) => File.WriteAllText(_folder.Combine(name), text);

    private LuaState Open()
    {
        var loader = new LuaFileLoader();
        loader.AddSearchPath(_folder.Root);
        return new LuaState(new LuaStateOptions { Loader = loader });
    }

    [Fact]
    public void Scripts_are_found_through_the_search_paths()
    {
        using var lua = Open();
        Assert.True(lua.DoFile("Main.lua"));
        Assert.True(lua.DoFile("Main"));
        Assert.Equal(2, lua.GetGlobal<int>("main_ran"));
        Assert.Equal(10, lua.Eval<int>("require('Common.Util').twice(5)"));
        Assert.Equal(10, lua.Eval<int>("require('Common/Util').twice(5)"));
        Assert.Equal("main result", lua.Eval<string>("dofile('Main.lua')"));
        Assert.True(lua.DoFile(_folder.Combine("bom")));
        Assert.True(lua.GetGlobal<bool>("bom_ran"));
        Assert.Equal(_folder.Combine("Main.lua").Replace('\\', '/'), lua.Loader.FindFile("Main")!.Replace('\\', '/'));
    }

    [Fact]
    public void A_missing_script_gives_cannot_open_with_the_places_searched()
    {
        using var lua = Open();
        lua.Loader.AddSearchPath(_folder.Combine("Common"));
        using var log = new LogCapture(quiet: true);
        Assert.False(lua.DoFile("Missing.lua"));
        var error = Assert.Single(log.Errors);
        Assert.StartsWith("cannot open Missing.lua: No such file or directory\n\tno file '" + _folder.Root + "/Missing.lua'\n\tno file '" + _folder.Root + "/Common/Missing.lua'", error);

        Assert.StartsWith("test:2: cannot open Nope: No such file or directory", lua.ErrorOf("dofile('Nope')"));
        var required = lua.ErrorOf("require('nope.deeper')")!;
        Assert.Contains("module 'nope.deeper' not found", required);
        Assert.Contains("no file '" + _folder.Root + "/nope/deeper.lua'", required);
    }

    [Fact]
    public void Errors_in_script_files_name_the_file_and_line()
    {
        using var lua = Open();
        using var log = new LogCapture(quiet: true);
        Assert.False(lua.DoFile("raises"));
        Assert.StartsWith(_folder.Root + "/raises.lua:2: raised in file", Assert.Single(log.Errors));

        var syntax = lua.ErrorOf("require('broken')")!;
        Assert.Contains("error loading module 'broken' from file '" + _folder.Root + "/broken.lua'", syntax);
        Assert.Contains("broken.lua:1:", syntax);
    }

    [Fact]
    public void A_derived_loader_can_serve_scripts_from_elsewhere()
    {
        var loader = new MemoryLoader(new() { ["Game/Rules.lua"] = "return { speed = 3 }", ["bad.lua"] = "\n\nerror('in memory')" });
        using var lua = new LuaState(new LuaStateOptions { Loader = loader });
        using var log = new LogCapture(quiet: true);
        Assert.Equal(3, lua.Eval<int>("require('Game.Rules').speed"));
        Assert.False(lua.DoFile("bad.lua"));
        Assert.StartsWith("mem:bad.lua:3: in memory", Assert.Single(log.Errors));
        Assert.Contains("no script 'Nope.lua' in memory", lua.ErrorOf("dofile('Nope.lua')"));
    }

    private sealed class MemoryLoader(Dictionary<string, string> files) : LuaFileLoader
    {
        private static string Key(string name) => name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua";

        public override byte[]? ReadFile(string fileName) =>
            files.TryGetValue(Key(fileName), out var text) ? Encoding.UTF8.GetBytes(text) : null;

        public override string GetChunkName(string fileName) => "mem:" + Key(fileName);

        public override string DescribeSearch(string fileName) => "\n\tno script '" + Key(fileName) + "' in memory";
    }
}
