using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Templates;

namespace Pesk.Engine.Tests.Templates;

public sealed class TemplateTests
{
    public sealed class Probe : Behaviour
    {
        public int Count;
        public float Speed { get; set; }
        public string Label = "";
        public Color Tint = Color.White;
        public Vector3 Offset;
        public Probe? Other;
        public SceneObject? Target;
        public List<int> Numbers = new();
        public List<Entry> Records = new();
        public bool Woke;

        protected internal override void Awake() => Woke = true;
    }

    public sealed class Entry
    {
        public string key = "";
        public double numberValue;
        public EngineObject? objectValue;
        public Color32 shade;
        public string Id = "";
        public bool On = true;
        public SceneObject? Target;
    }

    public sealed class Group
    {
        public SceneObject?[] effects = [];
    }

    public sealed class RecordProbe : Behaviour
    {
        public List<Entry> entries = new();
        public Group?[] groups = [];
        public List<EngineObject?> anything = new();
        public Color32 top = Color32.White;
    }

    private static Runtime NewRuntime()
    {
        var rt = new Runtime();
        rt.Components.Register<Probe>();
        rt.Components.Register<RecordProbe>();
        return rt;
    }

    [Fact]
    public void Plain_records_engine_objects_and_byte_colours_are_read_from_a_template()
    {
        var rt = NewRuntime();
        var t = ObjectTemplate.Parse("""
            { "name": "Root", "components": [ { "type": "RecordProbe", "fields": {
                "entries": [ { "key": "speed", "numberValue": 2.5, "objectValue": { "ref": "A" }, "shade": [255, 128, 0] },
                             { "key": "none" } ],
                "groups": [ { "effects": [ { "ref": "A" }, { "ref": "B" } ] }, { }, null ],
                "anything": [ { "ref": "B" }, null ],
                "top": "#10203040" } } ],
              "children": [ { "name": "A" }, { "name": "B" } ] }
            """, "records.json");
        var p = rt.Instantiate(t).GetComponent<RecordProbe>()!;
        var a = p.SceneObject.Transform.Find("A")!.SceneObject;
        var b = p.SceneObject.Transform.Find("B")!.SceneObject;

        Assert.Equal(["speed", "none"], p.entries.Select(e => e.key));
        Assert.Equal(2.5, p.entries[0].numberValue);
        Assert.Same(a, p.entries[0].objectValue);
        Assert.Equal(new Color32(255, 128, 0, 255), p.entries[0].shade);
        Assert.Null(p.entries[1].objectValue);
        Assert.Equal(3, p.groups.Length);
        Assert.Equal([a, b], p.groups[0]!.effects);
        Assert.Empty(p.groups[1]!.effects);
        Assert.Null(p.groups[2]);
        Assert.Equal([b, null], p.anything);
        Assert.Equal(new Color32(0x10, 0x20, 0x30, 0x40), p.top);
    }

    [Theory]
    [InlineData("""{ "entries": [ { "nope": 1 } ] }""", "$.components[0].fields.entries[0].nope")]
    [InlineData("""{ "entries": [ 5 ] }""", "$.components[0].fields.entries[0]")]
    [InlineData("""{ "anything": [ { "asset": "missing" } ] }""", "$.components[0].fields.anything[0]")]
    [InlineData("""{ "top": [1, 2] }""", "$.components[0].fields.top")]
    public void A_bad_record_names_its_member(string fields, string path)
    {
        var rt = NewRuntime();
        var json = $$"""{ "name": "R", "components": [ { "type": "RecordProbe", "fields": {{fields}} } ] }""";
        var ex = Assert.Throws<TemplateException>(() => rt.Instantiate(ObjectTemplate.Parse(json, "bad.json")));
        Assert.Equal(path, ex.JsonPath);
        Assert.Empty(rt.Roots);
    }

    [Fact]
    public void Builds_tree_with_fields_and_references()
    {
        var rt = NewRuntime();
        var t = ObjectTemplate.Parse("""
            { "name": "Root", "components": [ { "type": "Probe", "fields": {
                "Count": 3, "speed": 1.5, "Label": "hi", "Tint": "#ff000080", "Offset": [1, 2, 3],
                "Other": { "ref": "A/B" }, "Target": { "ref": "A" }, "Numbers": [4, 5],
                "Records": [ { "Id": "a", "Target": { "ref": "A" } }, { "Id": "b", "On": false } ] } } ],
              "children": [ { "name": "A", "position": [10, 0, 0], "children": [
                  { "name": "B", "active": false, "components": [ { "type": "Probe" } ] } ] } ] }
            """, "root.json");
        var root = rt.Instantiate(t);
        var p = root.GetComponent<Probe>()!;
        Assert.Equal(3, p.Count);
        Assert.Equal(1.5f, p.Speed);
        Assert.Equal("hi", p.Label);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.Tint);
        Assert.Equal(new Vector3(1, 2, 3), p.Offset);
        Assert.Equal(new[] { 4, 5 }, p.Numbers);
        Assert.Equal(["a", "b"], p.Records.Select(r => r.Id));
        Assert.Equal([true, false], p.Records.Select(r => r.On));
        Assert.Equal("A", p.Records[0].Target!.Name);
        Assert.Equal("B", p.Other!.SceneObject.Name);
        Assert.Equal("A", p.Target!.Name);
        Assert.True(p.Woke);
        Assert.False(p.Other.Woke);
        Assert.False(p.Other.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(10, 0, 0), root.Transform.Find("A")!.Position);
    }

    [Theory]
    [InlineData("""{ "name": 5 }""", "$.name")]
    [InlineData("""{ "name": "R", "children": [ { "name": "C", "components": [ { "fields": {} } ] } ] }""", "$.children[0].components[0]")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Nope" } ] }""", "$.components[0].type")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Probe", "fields": { "Count": "x" } } ] }""", "$.components[0].fields.Count")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Probe", "fields": { "Missing": 1 } } ] }""", "$.components[0].fields.Missing")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Probe", "fields": { "Other": { "ref": "X" } } } ] }""", "$.components[0].fields.Other")]
    [InlineData("""{ "name": "R", "position": [1] }""", "$.position")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Probe", "fields": { "Records": [ { "Id": "a" }, { "Nope": 1 } ] } } ] }""", "$.components[0].fields.Records[1].Nope")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Probe", "fields": { "Records": [ { "On": "yes" } ] } } ] }""", "$.components[0].fields.Records[0].On")]
    public void Faults_name_the_file_and_json_path_and_leave_nothing_behind(string json, string path)
    {
        var rt = NewRuntime();
        var ex = Assert.Throws<TemplateException>(() => rt.Instantiate(ObjectTemplate.Parse(json, "bad.json")));
        Assert.Equal("bad.json", ex.Source);
        Assert.Equal(path, ex.JsonPath);
        Assert.Contains("bad.json", ex.Message);
        Assert.Empty(rt.Roots);
    }

    [Fact]
    public void Malformed_json_names_file_and_line()
    {
        var ex = Assert.Throws<TemplateException>(() => ObjectTemplate.Parse("{\n \"name\": \"x\",, }", "broken.json"));
        Assert.StartsWith("broken.json: line 2", ex.Message);
    }

    [Fact]
    public void Scene_load_skips_faulty_objects_and_keeps_marked_roots()
    {
        var rt = NewRuntime();
        var kept = rt.CreateObject("Kept");
        rt.DontDestroyOnLoad(kept);
        var gone = rt.CreateObject("Gone");
        var scene = SceneData.Parse("""
            { "name": "Main", "objects": [
              { "name": "Good" },
              { "name": "Bad", "components": [ { "type": "Nope" } ] },
              { "name": "AlsoGood" } ] }
            """, "main.json");
        scene.Load(rt);
        Assert.Equal(new[] { "Kept", "Good", "AlsoGood" }, rt.Roots.Select(r => r.Name));
        Assert.False(gone.IsAlive);
        Assert.Equal("Main", rt.ActiveSceneName);
    }
}
