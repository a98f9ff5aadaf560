// Engine/Templates: object templates and scenes as JSON, the component registry that templates
// name types from, the members a template can set (TemplateMembers), and the built-in resources
// shipped with the executable. Uses the engine's Core, Assets, Collisions (layer masks),
// Mathematics and Logging.

using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Pesk.Engine.Assets;
using Pesk.Engine.Collisions;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Templates;

/// <summary>
/// Builds scene objects from templates. The whole tree is built inactive and checked first;
/// on a fault nothing of it stays in the scene and a <see cref="TemplateException"/> says where.
/// </summary>
public static class TemplateInstantiator
{
    private static readonly ConcurrentDictionary<(Type, string), MemberInfo?> s_members = new();

    /// <summary>Instantiates <paramref name="template"/> under <paramref name="parent"/> (none: at the root).</summary>
    public static SceneObject Instantiate(Runtime runtime, ObjectTemplate template, Transform? parent = null, IAssetResolver? assets = null) =>
        Build(runtime, template.Source, template.Root, parent, assets ?? template.Assets);

    /// <summary>Builds one node of a template or scene document.</summary>
    internal static SceneObject Build(Runtime runtime, string source, JsonElement node, Transform? parent, IAssetResolver? assets)
    {
        var pending = new List<(Component component, JsonElement fields, string path)>();
        var enabledFlags = new List<(Behaviour b, bool enabled)>();
        var activeFlags = new List<(SceneObject o, bool active)>();
        SceneObject? root = null;
        try
        {
            root = CreateNode(runtime, source, node, "$", null, pending, enabledFlags, activeFlags);
            foreach (var (component, fields, path) in pending)
                ApplyFields(runtime, source, component, fields, path, root, assets);
        }
        catch (Exception ex)
        {
            var first = activeFlags.Count > 0 ? activeFlags[0].o : null;
            if (first is not null)
                runtime.DestroyImmediate(first);
            if (ex is TemplateException)
                throw;
            throw new TemplateException(source, "$", ex.Message, ex);
        }

        foreach (var (b, enabled) in enabledFlags)
            b.Enabled = enabled;
        foreach (var (o, active) in activeFlags)
        {
            if (o != root)
                o.SetActiveSilently(active);
        }
        var rootActive = !node.TryGetProperty("active", out var a) || a.GetBoolean();
        if (parent is not null)
            root.Transform.SetParent(parent, false);
        root.SetActiveSilently(false);
        root.SetActive(rootActive);
        return root;
    }

    private static SceneObject CreateNode(Runtime runtime, string source, JsonElement node, string path, Transform? parent,
        List<(Component, JsonElement, string)> pending, List<(Behaviour, bool)> enabledFlags, List<(SceneObject, bool)> activeFlags)
    {
        var name = node.GetProperty("name").GetString()!;
        Transform transform;
        if (node.TryGetProperty("transform", out var tr))
        {
            var typeName = tr.GetProperty("type").GetString()!;
            var c = CreateComponent(runtime, source, typeName, path + ".transform");
            transform = c as Transform ?? throw new TemplateException(source, path + ".transform.type", $"\"{typeName}\" is not a transform type");
        }
        else
        {
            transform = new Transform();
        }

        var obj = runtime.CreateObject(name, transform, parent, active: false);
        activeFlags.Add((obj, !node.TryGetProperty("active", out var act) || act.GetBoolean()));
        if (node.TryGetProperty("tag", out var tag))
            obj.Tag = tag.GetString()!;
        if (node.TryGetProperty("layer", out var layer))
            obj.Layer = layer.GetInt32();
        if (node.TryGetProperty("position", out var pos))
            transform.LocalPosition = (Vector3)ConvertValue(runtime, source, pos, typeof(Vector3), path + ".position", null, null)!;
        if (node.TryGetProperty("rotation", out var rot))
            transform.LocalEulerAngles = (Vector3)ConvertValue(runtime, source, rot, typeof(Vector3), path + ".rotation", null, null)!;
        if (node.TryGetProperty("scale", out var scale))
            transform.LocalScale = (Vector3)ConvertValue(runtime, source, scale, typeof(Vector3), path + ".scale", null, null)!;
        if (tr.ValueKind == JsonValueKind.Object && tr.TryGetProperty("fields", out var tf))
            pending.Add((transform, tf, path + ".transform.fields"));

        if (node.TryGetProperty("components", out var comps))
        {
            var i = 0;
            foreach (var c in comps.EnumerateArray())
            {
                var cpath = $"{path}.components[{i++}]";
                var typeName = c.GetProperty("type").GetString()!;
                var component = CreateComponent(runtime, source, typeName, cpath);
                if (component is Transform)
                    throw new TemplateException(source, cpath + ".type", "a transform goes in \"transform\", not in \"components\"");
                obj.AddComponent(component);
                if (component is Behaviour b && c.TryGetProperty("enabled", out var en))
                    enabledFlags.Add((b, en.GetBoolean()));
                if (c.TryGetProperty("fields", out var fields))
                    pending.Add((component, fields, cpath + ".fields"));
            }
        }

        if (node.TryGetProperty("children", out var children))
        {
            var i = 0;
            foreach (var child in children.EnumerateArray())
                CreateNode(runtime, source, child, $"{path}.children[{i++}]", transform, pending, enabledFlags, activeFlags);
        }
        return obj;
    }

    private static Component CreateComponent(Runtime runtime, string source, string typeName, string path)
    {
        if (!runtime.Components.TryGet(typeName, out _, out var create))
            throw new TemplateException(source, path + ".type", $"unknown component type \"{typeName}\"");
        return create();
    }

    private static void ApplyFields(Runtime runtime, string source, Component component, JsonElement fields, string path, SceneObject root, IAssetResolver? assets)
    {
        var type = component.GetType();
        foreach (var field in fields.EnumerateObject())
        {
            var fpath = path + "." + field.Name;
            var member = s_members.GetOrAdd((type, field.Name), static key => FindMember(key.Item1, key.Item2));
            if (member is null)
                throw new TemplateException(source, fpath, $"{type.Name} has no settable member \"{field.Name}\"");
            var memberType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
            var value = ConvertValue(runtime, source, field.Value, memberType, fpath, root, assets);
            try
            {
                if (member is FieldInfo f)
                    f.SetValue(component, value);
                else
                    ((PropertyInfo)member).SetValue(component, value);
            }
            catch (TargetInvocationException ex)
            {
                throw new TemplateException(source, fpath, ex.InnerException?.Message ?? ex.Message, ex);
            }
        }
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        foreach (var ignoreCase in new[] { false, true })
        {
            var f = flags | (ignoreCase ? BindingFlags.IgnoreCase : 0);
            var field = type.GetField(name, f);
            if (field is not null && !field.IsInitOnly)
                return field;
            var prop = type.GetProperty(name, f);
            if (prop is not null && prop.CanWrite && prop.SetMethod!.IsPublic)
                return prop;
        }
        return null;
    }

    internal static object? ConvertValue(Runtime runtime, string source, JsonElement v, Type type, string path, SceneObject? root, IAssetResolver? assets)
    {
        try
        {
            return Convert(runtime, source, v, type, path, root, assets);
        }
        catch (TemplateException)
        {
            throw;
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or OverflowException or ArgumentException or KeyNotFoundException)
        {
            throw new TemplateException(source, path, $"cannot read {Describe(v)} as {type.Name}", ex);
        }
    }

    private static object? Convert(Runtime runtime, string source, JsonElement v, Type type, string path, SceneObject? root, IAssetResolver? assets)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
            return v.ValueKind == JsonValueKind.Null ? null : Convert(runtime, source, v, nullable, path, root, assets);
        if (v.ValueKind == JsonValueKind.Null && !type.IsValueType)
            return null;
        if (type == typeof(string))
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Bad();
        if (type == typeof(bool))
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Bad();
        if (type == typeof(int))
            return v.GetInt32();
        if (type == typeof(long))
            return v.GetInt64();
        if (type == typeof(float))
            return v.GetSingle();
        if (type == typeof(double))
            return v.GetDouble();
        if (type.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.Number)
                return Enum.ToObject(type, v.GetInt32());
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), true, out var e))
                return e;
            throw Bad();
        }
        if (type == typeof(Vector2))
        {
            var f = Floats(v, 2);
            return new Vector2(f[0], f[1]);
        }
        if (type == typeof(Vector3))
        {
            var f = Floats(v, 2, 3);
            return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0);
        }
        if (type == typeof(Vector4))
        {
            var f = Floats(v, 4);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Quaternion))
        {
            var f = Floats(v, 3);
            return MathUtil.FromEuler(new Vector3(f[0], f[1], f[2]));
        }
        if (type == typeof(Rect))
        {
            var f = Floats(v, 4);
            return new Rect(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String)
                return Color.TryParseHtml(v.GetString()!, out var c) ? c : throw Bad();
            var f = Floats(v, 3, 4);
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }
        if (type == typeof(Color32))
        {
            if (v.ValueKind == JsonValueKind.String)
                return Color.TryParseHtml(v.GetString()!, out var c) ? (Color32)c : throw Bad();
            var f = Floats(v, 3, 4);
            return new Color32(Channel(f[0]), Channel(f[1]), Channel(f[2]), f.Length > 3 ? Channel(f[3]) : (byte)255);
        }
        if (type == typeof(EngineObject))
        {
            // Either kind of reference: an object of the template or an asset.
            if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out _))
                return Convert(runtime, source, v, typeof(Asset), path, root, assets);
            return Convert(runtime, source, v, typeof(SceneObject), path, root, assets);
        }
        if (typeof(Asset).IsAssignableFrom(type))
        {
            if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("asset", out var an) || an.ValueKind != JsonValueKind.String)
                throw new TemplateException(source, path, "an asset is given as { \"asset\": \"name\" }");
            var name = an.GetString()!;
            var asset = assets?.Resolve(name, type) ?? runtime.Builtin?.Resolve(name, type);
            return asset ?? throw new TemplateException(source, path, $"no {type.Name} asset named \"{name}\"");
        }
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
        {
            if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out var rn) || rn.ValueKind != JsonValueKind.String)
                throw new TemplateException(source, path, "an object is given as { \"ref\": \"path/inside/template\" }");
            var target = root!.Transform.Find(rn.GetString()!)
                ?? throw new TemplateException(source, path, $"no object at \"{rn.GetString()}\" in the template");
            if (type == typeof(SceneObject))
                return target.SceneObject;
            return target.SceneObject.GetComponent(type)
                ?? throw new TemplateException(source, path, $"the object at \"{rn.GetString()}\" has no {type.Name}");
        }
        if (type.IsArray)
        {
            var elem = type.GetElementType()!;
            if (v.ValueKind != JsonValueKind.Array)
                throw Bad();
            var arr = Array.CreateInstance(elem, v.GetArrayLength());
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                arr.SetValue(Convert(runtime, source, item, elem, $"{path}[{i}]", root, assets), i);
                i++;
            }
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            if (v.ValueKind != JsonValueKind.Array)
                throw Bad();
            var list = (IList)Activator.CreateInstance(type)!;
            var i = 0;
            foreach (var item in v.EnumerateArray())
                list.Add(Convert(runtime, source, item, elem, $"{path}[{i++}]", root, assets));
            return list;
        }
        if (type == typeof(LayerMask))
            return new LayerMask(v.GetInt32());
        if (IsPlainRecord(type))
        {
            // A plain class of fields (a list entry, a group): set member by member.
            if (v.ValueKind != JsonValueKind.Object)
                throw Bad();
            return ConvertPlainObject(runtime, source, v, type, path, root, assets);
        }
        throw new TemplateException(source, path, $"members of type {type.Name} cannot be set from a template");

        static byte Channel(float f) => (byte)Math.Clamp((int)MathF.Round(f), 0, 255);

        TemplateException Bad() => new(source, path, $"cannot read {Describe(v)} as {type.Name}");

        float[] Floats(JsonElement e, int min, int max = -1)
        {
            if (max < 0)
                max = min;
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < min || e.GetArrayLength() > max)
                throw new TemplateException(source, path, min == max ? $"expects an array of {min} numbers" : $"expects an array of {min} to {max} numbers");
            var result = new float[e.GetArrayLength()];
            var i = 0;
            foreach (var item in e.EnumerateArray())
                result[i++] = item.GetSingle();
            return result;
        }
    }

    /// <summary>A plain data object (a record of an authored list): a new instance with its members set by name.</summary>
    private static object ConvertPlainObject(Runtime runtime, string source, JsonElement v, Type type, string path, SceneObject? root, IAssetResolver? assets)
    {
        var obj = Activator.CreateInstance(type)!;
        foreach (var field in v.EnumerateObject())
        {
            var fpath = path + "." + field.Name;
            var member = s_members.GetOrAdd((type, field.Name), static key => FindMember(key.Item1, key.Item2))
                ?? throw new TemplateException(source, fpath, $"{type.Name} has no settable member \"{field.Name}\"");
            var memberType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
            var value = Convert(runtime, source, field.Value, memberType, fpath, root, assets);
            if (member is FieldInfo f)
                f.SetValue(obj, value);
            else
                ((PropertyInfo)member).SetValue(obj, value);
        }
        return obj;
    }

    private static bool IsPlainRecord(Type type) => TemplateMembers.IsPlainRecord(type);

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{v.GetString()}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        _ => "a JSON " + v.ValueKind.ToString().ToLowerInvariant(),
    };
}
