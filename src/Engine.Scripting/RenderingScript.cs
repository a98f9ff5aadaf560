using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Lua;

namespace Pesk.Engine.Scripting;

/// <summary>
/// Renderers and drawing assets: <c>Engine.Renderer</c>, <c>Engine.SpriteRenderer</c>,
/// <c>Engine.Material</c>, <c>Engine.Texture</c>, <c>Engine.Texture2D</c>,
/// <c>Engine.RenderTexture</c>, <c>Engine.Sprite</c>, <c>Engine.FilterMode</c> and the
/// project's sorting layers (<c>Engine.SortingLayer</c>).
/// </summary>
internal static class RenderingScript
{
    internal static void Register(LuaState lua)
    {
        lua.RegisterType<Renderer>("Engine.Renderer")
            .Property("sortingLayerName", (Renderer r) => r.SortingLayerName, (r, v) => r.SortingLayerName = v ?? SortingLayer.DefaultName)
            .Property("sortingLayerID", (Renderer r) => r.SortingLayerID, (r, v) => r.SortingLayerID = v)
            .Property("sortingOrder", (Renderer r) => r.SortingOrder, (r, v) => r.SortingOrder = v)
            .Property("sharedMaterial", (Renderer r) => r.SharedMaterial, (r, v) => r.SharedMaterial = v)
            .Property("material", (Renderer r) => r.Material, (r, v) => r.Material = v)
            .Property("sharedMaterials", (Renderer r) => r.SharedMaterials, (r, v) => r.SharedMaterials = v!)
            .Property("materials", (Renderer r) => r.Materials, (r, v) => r.Materials = v!)
            .ReadOnly("isVisible", (Renderer r) => r.IsVisible)
            .Method("HasPropertyBlock", (Renderer r) => r.HasPropertyBlock)
            .Method("SetPropertyBlock", (Renderer r, MaterialPropertyBlock? block) => r.SetPropertyBlock(block))
            .Method("GetPropertyBlock", (Renderer r, MaterialPropertyBlock into) => r.GetPropertyBlock(into));
        lua.RegisterType<SpriteRenderer>("Engine.SpriteRenderer")
            .Property("sprite", (SpriteRenderer r) => r.Sprite, (r, v) => r.Sprite = v)
            .Property("color", (SpriteRenderer r) => r.Color, (r, v) => r.Color = v)
            .Property("flipX", (SpriteRenderer r) => r.FlipX, (r, v) => r.FlipX = v)
            .Property("flipY", (SpriteRenderer r) => r.FlipY, (r, v) => r.FlipY = v)
            .ReadOnly("size", (SpriteRenderer r) => r.Size);
        lua.RegisterType<Material>("Engine.Material")
            .Constructor((string shaderName) => new Material(shaderName))
            .Constructor((Material source) => new Material(source))
            .Property("shaderName", (Material m) => m.ShaderName, (m, v) => m.ShaderName = v ?? "")
            .Property("renderQueue", (Material m) => m.RenderQueue, (m, v) => m.RenderQueue = v)
            .Property("mainTexture", (Material m) => m.MainTexture, (m, v) => m.MainTexture = v)
            .Property("color", (Material m) => m.Color, (m, v) => m.Color = v)
            .Method("HasProperty", (Material m, string name) => m.HasProperty(name))
            .Method("SetFloat", (Material m, string name, float value) => m.SetFloat(name, value))
            .Method("GetFloat", (Material m, string name) => m.GetFloat(name))
            .Method("SetInt", (Material m, string name, int value) => m.SetInt(name, value))
            .Method("GetInt", (Material m, string name) => m.GetInt(name))
            .Method("SetColor", (Material m, string name, Color value) => m.SetColor(name, value))
            .Method("GetColor", (Material m, string name) => m.GetColor(name))
            .Method("SetVector", (Material m, string name, Vector4 value) => m.SetVector(name, value))
            .Method("GetVector", (Material m, string name) => m.GetVector(name))
            .Method("SetTexture", (Material m, string name, Texture? value) => m.SetTexture(name, value))
            .Method("GetTexture", (Material m, string name) => m.GetTexture(name))
            .Method("EnableKeyword", (Material m, string keyword) => m.EnableKeyword(keyword))
            .Method("DisableKeyword", (Material m, string keyword) => m.DisableKeyword(keyword))
            .Method("IsKeywordEnabled", (Material m, string keyword) => m.IsKeywordEnabled(keyword))
            .ReadOnly("shaderKeywords", (Material m) => m.ShaderKeywords.Order(StringComparer.Ordinal).ToArray());
        lua.RegisterType<MaterialPropertyBlock>("Engine.MaterialPropertyBlock")
            .Constructor(() => new MaterialPropertyBlock())
            .ReadOnly("isEmpty", (MaterialPropertyBlock b) => b.IsEmpty)
            .Method("SetFloat", (MaterialPropertyBlock b, string name, float value) => b.SetFloat(name, value))
            .Method("SetFloat", (MaterialPropertyBlock b, int nameID, float value) => b.SetFloat(nameID, value))
            .Method("SetColor", (MaterialPropertyBlock b, string name, Color value) => b.SetColor(name, value))
            .Method("SetColor", (MaterialPropertyBlock b, int nameID, Color value) => b.SetColor(nameID, value))
            .Method("SetVector", (MaterialPropertyBlock b, string name, Vector4 value) => b.SetVector(name, value))
            .Method("SetVector", (MaterialPropertyBlock b, int nameID, Vector4 value) => b.SetVector(nameID, value))
            .Method("SetTexture", (MaterialPropertyBlock b, string name, Texture? value) => b.SetTexture(name, value))
            .Method("GetFloat", (MaterialPropertyBlock b, string name) => b.GetFloat(name))
            .Method("GetColor", (MaterialPropertyBlock b, string name) => b.GetColor(name))
            .Method("GetVector", (MaterialPropertyBlock b, string name) => b.GetVector(name))
            .Method("GetTexture", (MaterialPropertyBlock b, string name) => b.GetTexture(name))
            .Method("HasProperty", (MaterialPropertyBlock b, string name) => b.HasProperty(name))
            .Method("Clear", (MaterialPropertyBlock b) => b.Clear());
        lua.RegisterType<Texture>("Engine.Texture")
            .ReadOnly("width", (Texture t) => t.Width)
            .ReadOnly("height", (Texture t) => t.Height)
            .Property("filterMode", (Texture t) => t.Filter, (t, v) => t.Filter = v);
        lua.RegisterType<Texture2D>("Engine.Texture2D")
            .Static("FromPng", (string name, byte[] png) => Texture2D.FromPng(name, png))
            .Static("FromPixels", (string name, int width, int height, byte[] rgba) => Texture2D.FromPixels(name, width, height, rgba))
            .Method("SetPixels", (Texture2D t, byte[] rgba) => t.SetPixels(rgba));
        lua.RegisterType<RenderTexture>("Engine.RenderTexture")
            .Constructor((int width, int height) => new RenderTexture(width, height))
            .Constructor((int width, int height, int depth) => new RenderTexture(width, height, depth))
            .ReadOnly("depth", (RenderTexture t) => t.Depth)
            .Method("IsCreated", (RenderTexture t) => t.IsCreated)
            .Method("Release", (RenderTexture t) => t.Release());
        lua.RegisterType<Sprite>("Engine.Sprite")
            .Static("Create", (Texture2D texture, Rect rect, Vector2 pivot) => new Sprite(texture.Name, texture, rect, pivot))
            .Static("Create", (Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit) => new Sprite(texture.Name, texture, rect, pivot, pixelsPerUnit))
            .Static("Whole", (Texture2D texture) => Sprite.Whole(texture))
            .ReadOnly("texture", (Sprite s) => s.Texture)
            .ReadOnly("rect", (Sprite s) => s.Rect)
            .ReadOnly("pivot", (Sprite s) => s.Pivot)
            .ReadOnly("pixelsPerUnit", (Sprite s) => s.PixelsPerUnit)
            .ReadOnly("border", (Sprite s) => s.Border);
        lua.RegisterEnum<FilterMode>("Engine.FilterMode");
        lua.RegisterStaticType("Engine.SortingLayer")
            .StaticReadOnly("layers", () => SortingLayer.Layers.ToArray())
            .Static("NameToID", (string name) => SortingLayer.NameToID(name))
            .Static("IDToName", (int id) => SortingLayer.IDToName(id))
            .Static("GetLayerValueFromName", (string name) => SortingLayer.GetLayerValueFromName(name))
            .Static("IsValid", (int id) => SortingLayer.IsValid(id));
    }
}
