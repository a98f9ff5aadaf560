using Pesk.Engine.Assets;
using Pesk.Engine.Bundles;
using Pesk.Host.App;
using Pesk.Lua;

namespace Pesk.Content.Publish;

/// <summary>Compiles every script of a package's script bundles ("lua", "lua_*") with the host's LuaJIT, without running it.</summary>
internal static class ScriptCheck
{
    /// <summary>Each syntax error as "BUNDLE/SCRIPT.lua:LINE: message".</summary>
    public static List<string> Run(string package)
    {
        var faults = new List<string>();
        foreach (var file in Directory.EnumerateFiles(package).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file);
            if (name != AppConst.InitLuaBundle && !name.StartsWith(AppConst.InitLuaBundle + "_", StringComparison.Ordinal))
                continue;
            // Only bundles hold scripts to compile; what else a package calls "lua" is published as it is.
            var bytes = File.ReadAllBytes(file);
            if (bytes.Length < BundleFormat.HeaderLength || !Bundle.TryLoadPrivate(bytes, BundleFormat.HeaderLength, out var bundle, out _))
                continue;
            try
            {
                foreach (var asset in bundle.AssetNames.Where(a => a.EndsWith(".lua", StringComparison.Ordinal)))
                {
                    if (bundle.LoadAsset<TextAsset>(asset) is { } text && LuaSyntax.Check(text.Bytes, name + "/" + asset) is { } fault)
                        faults.Add(fault);
                }
            }
            finally
            {
                bundle.Unload(true);
            }
        }
        return faults;
    }
}
