using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Bundles;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Templates;
using Pesk.Engine.UI;
using Pesk.Host.Fish;
using Pesk.Host.Tests.Scripting;

namespace Pesk.Host.Tests.Fish;

/// <summary>The effect components as scripts reach them.</summary>
public sealed class EffectScriptTests : IDisposable
{
    private readonly BridgeStage _stage = new();

    public void Dispose()
    {
        EffectLod.LodLevel = 3;
        FixScreenRatio.width = 1920;
        Gray.materials.Clear();
        _stage.Dispose();
    }

    [Fact]
    public void A_template_from_a_bundle_fills_the_lists_that_scripts_read()
    {
        var name = "serialize_" + Guid.NewGuid().ToString("N")[..8];
        var data = new BundleWriter(name)
            .AddTexture("fishTex", ImageCodec.EncodePng(8, 4, new byte[8 * 4 * 4]))
            .AddTemplate("Holder", """
                { "name": "Holder", "components": [ { "type": "SerializeListComp", "fields": {
                    "luaSerializeList": [
                      { "key": "speed", "numberValue": 2.5, "booleanValue": true, "stringValue": "fast", "objectValue": { "ref": "Fin" } },
                      { "key": "skin", "objectValue": { "asset": "fishTex" } } ],
                    "texList": [ { "asset": "fishTex" } ],
                    "goList": [ { "ref": "Fin" } ],
                    "objList": [ { "asset": "fishTex" }, { "ref": "Fin" } ] } } ],
                  "children": [ { "name": "Fin" } ] }
                """)
            .ToBundleData();
        var bundle = Bundle.LoadFromMemory(data)!;
        try
        {
            var holder = _stage.Runtime.Instantiate(bundle.LoadAsset<ObjectTemplate>("Holder")!);
            _stage.Set("lists", holder.GetComponent<SerializeListComp>());
            _stage.Run("""
                local first = lists.luaSerializeList:Get(0)
                values = { lists.luaSerializeList.Count, first.key, first.numberValue, first.booleanValue, first.stringValue,
                           first.objectValue.name, lists.luaSerializeList:Get(1).objectValue.width,
                           lists.texList:Get(0).height, lists.goList:Get(0).name, lists.objList.Count,
                           lists.objList:Get(0) == lists.texList:Get(0) }
                """);

            Assert.Equal("2 speed 2.5 true fast Fin 8 4 Fin 2 true", _stage.Eval<string>("table.concat((function() local t = {} for i, v in ipairs(values) do t[i] = tostring(v) end return t end)(), ' ')"));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void Effect_groups_levels_and_grey_out_are_driven_from_scripts()
    {
        var turret = _stage.Runtime.Instantiate(ObjectTemplate.Parse("""
            { "name": "Turret", "components": [
                { "type": "EffectShowOrHide", "fields": { "_Effect": [ { "effects": [ { "ref": "idle" } ] }, { "effects": [ { "ref": "fire" } ] } ] } },
                { "type": "Image" }, { "type": "Gray" } ],
              "transform": { "type": "RectTransform" },
              "children": [ { "name": "idle" }, { "name": "fire" } ] }
            """, "turret.json"), _stage.Root);
        _stage.Set("turret", turret);
        _stage.Run("""
            local fx = turret:GetComponent("EffectShowOrHide")
            fx:UpdateEffect(2)
            groupCount = #fx._Effect
            firstName = fx._Effect[1].effects[1].name
            EffectLod.LodLevel = 1
            turret:GetComponent("Gray"):EnableGray()
            """);

        Assert.Equal(2, _stage.Eval<int>("groupCount"));
        Assert.Equal("idle", _stage.Eval<string>("firstName"));
        Assert.False(turret.Transform.Find("idle")!.SceneObject.ActiveSelf);
        Assert.True(turret.Transform.Find("fire")!.SceneObject.ActiveSelf);
        Assert.Equal(1, EffectLod.LodLevel);
        Assert.True(turret.GetComponent<Image>()!.Material!.IsKeywordEnabled(Gray.Keyword));
        Assert.Empty(_stage.Errors);
    }

    [Fact]
    public void Bars_skews_scalers_and_screen_ratio_take_script_values()
    {
        var bar = _stage.Box("Bar", 0, 0, 10, 30).SceneObject.AddComponent<UIProgressBar>();
        bar.with = 300;
        bar.height = 100;
        _stage.Set("bar", bar);
        var skewRect = new RectTransform();
        _stage.Runtime.CreateObject("Skew", skewRect, _stage.Root);
        _stage.Set("skew", skewRect.SceneObject.AddComponent<UISkewImage>());
        _stage.Set("scaler", _stage.Runtime.CreateObject("Fx").AddComponent<ParticleScaler>());

        _stage.Run("""
            bar.progressType = 1
            bar.fillAmount = 0.5
            skew.NeedVary = true
            skew.OffsetLeftTop = Engine.Vector3.New(1, 2, 3)
            skew.color = Engine.Color.New(1, 0, 0, 1)
            scaler.particleScale = 3
            scaler.alsoScaleGameobject = false
            FixScreenRatio.width = 1280
            ratio = FixScreenRatio.height .. "/" .. FixScreenRatio.screenRate
            """);

        Assert.Equal(UIProgressBar.ProgressType.Vertical, bar.progressType);
        Assert.Equal(new Vector2(10, 50), ((RectTransform)bar.Transform).SizeDelta);
        Assert.Equal(0.5, _stage.Eval<double>("bar.fillAmount"));
        var skew = skewRect.SceneObject.GetComponent<UISkewImage>()!;
        Assert.True(skew.NeedVary);
        Assert.Equal(new Vector3(1, 2, 3), skew.OffsetLeftTop);
        Assert.Equal(Color.Red, skew.Color);
        Assert.Equal(1, _stage.Eval<double>("skew.OffsetLeftTop.x"));
        Assert.Equal(1280f, FixScreenRatio.width);
        Assert.Equal("1080/1", _stage.Eval<string>("ratio"));
        Assert.Equal((3f, false), (_stage.Runtime.Find("Fx")!.GetComponent<ParticleScaler>()!.particleScale,
            _stage.Runtime.Find("Fx")!.GetComponent<ParticleScaler>()!.alsoScaleGameobject));
    }

    [Theory]
    [InlineData("EffectShowOrHide", "ShowEffect")]
    [InlineData("UIProgressBar", "m_FillAmount")]
    [InlineData("SetRenderQueue", null)]
    [InlineData("CamShake", null)]
    public void Members_and_classes_outside_the_surface_are_not_reachable(string type, string? member)
    {
        if (member is null)
        {
            Assert.True(_stage.Eval<bool>(type + " == nil"));
            return;
        }
        var go = _stage.Box("Thing", 0, 0, 1, 1).SceneObject;
        go.AddComponent(type switch { "EffectShowOrHide" => new EffectShowOrHide(), _ => (Component)new UIProgressBar() });
        _stage.Set("go", go);
        Assert.Contains("does not exist", _stage.ErrorOf($"local _ = go:GetComponent('{type}').{member}"));
    }
}
