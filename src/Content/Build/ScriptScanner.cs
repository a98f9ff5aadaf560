using System.Text;
using Pesk.Engine.Bundles;
using Pesk.Host.App;
using Pesk.Lua;

namespace Pesk.Content.Build;

/// <summary>
/// Scripts: content/lua/**/*.lua. Top-level scripts go into the bundle "lua", which also holds
/// "luabundle.txt" naming every further script bundle (one per line, LF); a script in a
/// sub-folder goes into "lua_" + the folder path in lower case with "/" → "_". Each script is a
/// text asset named by its file name ("Util.lua").
/// </summary>
internal static class ScriptScanner
{
    public const string Root = "lua";
    public const string Extension = ".lua";

    /// <summary>
    /// Adds the script bundles; returns the scripts as paths relative to the script root, for the
    /// loose copy. Each script that does not compile adds its "FILE:LINE: message" to <paramref name="faults"/>.
    /// </summary>
    public static List<string> Scan(ContentFolder content, ContentPlan plan, List<string> warnings, List<string> faults)
    {
        var top = plan.Bundle(AppConst.InitLuaBundle, content.Show(Root), scripts: true);
        var scripts = new List<string>();
        foreach (var relative in content.Files(Root))
        {
            if (ContentFolder.IsDocument(relative))
                continue;
            var show = content.Show(relative);
            if (!relative.EndsWith(Extension, StringComparison.Ordinal))
            {
                warnings.Add($"{show}: not a {Extension} script; left out");
                continue;
            }
            var inRoot = relative[(Root.Length + 1)..];
            var folder = ContentFolder.FolderOf(inRoot);
            content.CheckPlain(folder, relative);
            var bundle = folder.Length == 0 ? top : plan.Bundle(BundleNames.ForScriptFolder(folder), content.Show(Root + "/" + folder), scripts: true);
            var file = ContentFolder.FileOf(relative);
            var bytes = File.ReadAllBytes(content.Full(relative));
            if (LuaSyntax.Check(bytes, show) is { } fault)
                faults.Add(fault);
            plan.Add(bundle, file, AssetKind.Text, show, w => w.AddText(file, bytes));
            scripts.Add(inRoot);
        }
        var list = LuaBundleList(plan.Bundles.Where(b => b.Scripts).Select(b => b.Name));
        plan.Add(top, AppConst.LuaBundleFile, AssetKind.Text, content.Show(Root), w => w.AddText(AppConst.LuaBundleFile, list));
        return scripts;
    }

    /// <summary>The text of "luabundle.txt": every script bundle but "lua", sorted, each on a line ending in LF.</summary>
    public static string LuaBundleList(IEnumerable<string> scriptBundles)
    {
        var sb = new StringBuilder();
        foreach (var name in scriptBundles.Where(n => n != AppConst.InitLuaBundle).Order(StringComparer.Ordinal))
            sb.Append(name).Append('\n');
        return sb.ToString();
    }
}
