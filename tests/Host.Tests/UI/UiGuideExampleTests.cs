using Pesk.Engine.UI;
using Pesk.Host.Tests.Scripting;
using Pesk.Host.UI;

namespace Pesk.Host.Tests.UI;

/// <summary>The shop example of the script guide, run against a real panel.</summary>
public sealed class UiGuideExampleTests : IDisposable
{
    private readonly BridgeStage _stage = new();

    public void Dispose() => _stage.Dispose();

    [Fact]
    public void The_guide_example_opens_and_closes_a_panel()
    {
        var panel = _stage.Box("Shop", 0, 0, 600, 400);
        var bottom = _stage.Box("Bottom", 0, 0, 600, 100, panel);
        _stage.Box("Buy", 250, 20, 100, 60, bottom);
        _stage.Box("Amount", 0, 300, 600, 40, panel).SceneObject.AddComponent<Slider>();
        _stage.Box("Title", 0, 350, 600, 50, panel).SceneObject.AddComponent<Text>();
        var gold = _stage.Box("Gold", 0, 200, 100, 50, panel).SceneObject.AddComponent<Text>();
        _stage.Set("panelGo", panel.SceneObject);
        _stage.Run("""
            Shop = { gold = 250 }
            function Shop.Buy(item) Shop.bought = item end
            function Shop.ShowInfo() Shop.info = true end
            function Shop.Focus() Shop.focused = true end
            local ui = UIUtility.New()

            function Shop.Open(panel)
              UIUtility.AddChildClickEvent(panel, "Bottom/Buy", function(btn, item) Shop.Buy(item) end, "gold_100")
              UIUtility.AddPressEvent(UIUtility.FindGameObject(panel, "Bottom/Buy"), function() Shop.ShowInfo() end, "")
              UIEvent.AddSliderOnValueChange(panel.transform:Find("Amount"), function(v) Shop.amount = math.floor(v) end)
              ui:AddPointerDown(panel, function(go) Shop.Focus() end)

              panel.transform.localScale = Engine.Vector3.New(0.8, 0.8, 1)
              UIUtility.ScaleXYZ(panel, 1, 1, 1, 27, 0.25, function(go) Shop.opened = true end)   -- out-back
              UIUtility.Text(UIUtility.FindText(panel, "Title").gameObject, "Shop", 0.5, nil, false)
              Shop.counter = UIUtility.Number(0, Shop.gold, 1, function(v)
                UIUtility.FindText(panel, "Gold").text = tostring(math.floor(v))
              end)
            end

            function Shop.Close(panel)
              UIUtility.Kill(Shop.counter)
              UIUtility.Fade(panel, 0, 0.2, function(go) go:SetActive(false) end)
            end

            Shop.Open(panelGo)
            """);

        _stage.Click(260, 40);   // on "Buy" while the panel grows from 0.8
        _stage.Wait(0.6);
        _stage.Click(500, 150);  // on the panel itself
        Assert.True(_stage.Eval<bool>("Shop.bought == 'gold_100' and Shop.opened and Shop.focused"));
        Assert.Equal("Shop", UIUtility.FindText(panel, "Title")!.Value);

        _stage.Run("Shop.Close(panelGo)");
        var counted = gold.Value;
        _stage.Wait(0.5);

        Assert.Equal(counted, gold.Value);
        Assert.NotEqual("250", counted);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Empty(_stage.Errors);
    }
}
