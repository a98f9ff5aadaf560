using Pesk.Engine.Backend.Null;
using Pesk.Engine.Bundles;
using Pesk.Engine.Core;
using Pesk.Engine.Templates;
using Pesk.Host.App;

namespace Pesk.Content.Build;

/// <summary>
/// Instantiates every template the way the game will, from the bundles just built, on a private
/// headless runtime with the host's components: an unknown component type, a member a component
/// does not have, a value of the wrong kind, an asset of the wrong kind or a reference to an object
/// the template lacks fails the build with the template's file and the JSON path of the field.
/// </summary>
internal static class TemplateCheck
{
    /// <summary>Every fault, one line each ("FILE: $.path: message"); none when all templates instantiate.</summary>
    public static List<string> Run(ContentPlan plan, IReadOnlyList<(string Show, string Json)> templates, IReadOnlyDictionary<string, byte[]> bundleBytes, int headerLength)
    {
        var faults = new List<string>();
        if (templates.Count == 0)
            return faults;
        var open = new Dictionary<string, Bundle>(StringComparer.Ordinal);
        var runtime = new Runtime(new HeadlessBackend(), current: false);
        runtime.Components.RegisterAssembly(typeof(AppMain).Assembly);
        // Under an inactive holder no component wakes: nothing of the game runs.
        var holder = runtime.CreateObject("TemplateCheck");
        holder.SetActive(false);
        try
        {
            Bundle? Open(string name)
            {
                if (open.TryGetValue(name, out var b))
                    return b;
                if (!bundleBytes.TryGetValue(name, out var bytes) || !Bundle.TryLoadPrivate(bytes, headerLength, out b, out var error))
                    throw new InvalidOperationException("the built bundle " + name + " cannot be opened");
                open[name] = b;
                return b;
            }

            var resolver = new PlanResolver(plan, Open);
            foreach (var (show, json) in templates)
            {
                try
                {
                    var made = TemplateInstantiator.Instantiate(runtime, ObjectTemplate.Parse(json, show), holder.Transform, resolver);
                    runtime.DestroyImmediate(made);
                }
                catch (TemplateException ex)
                {
                    faults.Add(ex.Message);
                }
            }
        }
        finally
        {
            runtime.Shutdown();
            foreach (var b in open.Values)
                b.Unload(true);
        }
        return faults;
    }

    /// <summary>Assets by name from the bundle that is their home in the plan.</summary>
    private sealed class PlanResolver(ContentPlan plan, Func<string, Bundle?> open) : IAssetResolver
    {
        public Engine.Assets.Asset? Resolve(string name, Type type) =>
            plan.TryFindHome(name, out var home) ? open(home)?.LoadAsset(name, type) : null;
    }
}
