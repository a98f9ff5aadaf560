using System.Numerics;
using Pesk.Engine;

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
        public string Id = "";
        public bool On = true;
        public SceneObject? Target;
    }

    private static Runtime NewRuntime()
    {
        var rt = new Runtime();
        rt.Components.Register<Probe>();
        return rt;
    }

    [Fact]
    public void BuildsTreeWithFieldsAndReferences()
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
    public void FaultsNameTheFileAndJsonPathAndLeaveNothingBehind(string json, string path)
    {
        var rt = NewRuntime();
        var ex = Assert.Throws<TemplateException>(() => rt.Instantiate(ObjectTemplate.Parse(json, "bad.json")));
        Assert.Equal("bad.json", ex.Source);
        Assert.Equal(path, ex.JsonPath);
        Assert.Contains("bad.json", ex.Message);
        Assert.Empty(rt.Roots);
    }

    [Fact]
    public void MalformedJsonNamesFileAndLine()
    {
        var ex = Assert.Throws<TemplateException>(() => ObjectTemplate.Parse("{\n \"name\": \"x\",, }", "broken.json"));
        Assert.StartsWith("broken.json: line 2", ex.Message);
    }

    [Fact]
    public void SceneLoadSkipsFaultyObjectsAndKeepsMarkedRoots()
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
