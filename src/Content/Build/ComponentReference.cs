using System.Text;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Templates;
using Pesk.Host.App;

namespace Pesk.Content.Build;

/// <summary>
/// The template reference of docs/scripting.md: every component type a template can name (the
/// engine's and the host's, as the game registers them) with the fields a template sets on it.
/// </summary>
public static class ComponentReference
{
    public const string Begin = "<!-- components: ContentBuild components -->";
    public const string End = "<!-- /components -->";

    /// <summary>The table in Markdown, between <see cref="Begin"/> and <see cref="End"/>.</summary>
    public static string Markdown()
    {
        var runtime = new Runtime(new HeadlessBackend(), current: false);
        runtime.Components.RegisterAssembly(typeof(AppMain).Assembly);
        var sb = new StringBuilder();
        sb.Append(Begin).Append('\n');
        sb.Append("| Component | Fields |\n|---|---|\n");
        foreach (var name in runtime.Components.Names.Order(StringComparer.Ordinal))
        {
            runtime.Components.TryGet(name, out var type, out _);
            var kind = typeof(Transform).IsAssignableFrom(type) ? " (a transform: in \"transform\")" : "";
            var fields = TemplateMembers.Of(type).Select(m => $"`{m.Name}` {m.Json.Replace("|", "\\|")}");
            sb.Append("| `").Append(name).Append('`').Append(kind).Append(" | ").Append(string.Join("; ", fields)).Append(" |\n");
        }
        sb.Append(End).Append('\n');
        return sb.ToString();
    }
}
