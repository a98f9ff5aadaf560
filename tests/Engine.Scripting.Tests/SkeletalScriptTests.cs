using Pesk.Engine.Assets;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Skeletal;

namespace Pesk.Engine.Scripting.Tests;

/// <summary>A script drives a skeleton the way a game does: plays, mixes, queues, listens, re-skins and reads bones.</summary>
public sealed class SkeletalScriptTests : IDisposable
{
    private const string Fish = """
    {
      "format": "pesk-skeleton", "version": 1,
      "bones": [ { "name": "root" }, { "name": "fin", "parent": "root", "x": 10, "rotation": 90 } ],
      "slots": [ { "name": "fin", "bone": "fin", "attachment": "fin" } ],
      "skins": {
        "default": { "fin": { "fin": { "region": "plain", "width": 4, "height": 4 } } },
        "gold": { "fin": { "fin": { "region": "gold", "width": 4, "height": 4 } } }
      },
      "events": { "bite": { "int": 3 } },
      "animations": {
        "swim": { "bones": { "fin": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 40 } ] } },
                  "events": [ { "time": 0.5, "name": "bite" } ] },
        "die": { "bones": { "fin": { "rotate": [ { "time": 0, "angle": -40 }, { "time": 0.5, "angle": -40 } ] } } }
      }
    }
    """;

    private readonly EngineTypeRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private void Start()
    {
        var texture = Texture2D.FromPixels("atlas", 8, 4, new byte[8 * 4 * 4]);
        var data = SkeletonJson.Read("fish", Fish, "fish.skeleton.json", name => name is "plain" or "gold"
            ? new Sprite(name, texture, new Rect(name == "plain" ? 0 : 4, 0, 4, 4), new(0.5f, 0.5f))
            : null);
        _rig.Lua.SetGlobal("fishData", data);
        _rig.Run("""
            local go = Engine.SceneObject.New("fish")
            anim = go:AddComponent("SkeletonAnimation")
            anim.skeletonData = fishData
            seen = {}
            """);
    }

    [Fact]
    public void A_script_plays_mixes_and_hears_events_and_completions()
    {
        Start();
        _rig.Run("""
            local state = anim.state
            state.data:SetMix("swim", "die", 0.5)
            local entry = state:SetAnimation(0, "swim", false)
            entry.onEvent = function(e, ev) seen[#seen + 1] = ev.name .. " " .. ev.intValue .. " at " .. ev.time end
            entry.onComplete = function(e)
              seen[#seen + 1] = "done " .. e.animation.name
              local die = state:SetAnimation(0, "die", false)
              die.onStart = function(d) seen[#seen + 1] = "start " .. d.animation.name .. " from " .. d.mixingFrom.animation.name end
            end
            """);
        for (var i = 0; i < 60; i++)
            _rig.Frame(1.0 / 30);
        Assert.True(_rig.Log.Errors.Count == 0, string.Join("\n", _rig.Log.Errors));
        Assert.Equal("bite 3 at 0.5|done swim|start die from swim", _rig.Eval<string>("table.concat(seen, '|')"));
        // Fully mixed into "die": 90 - 40.
        Assert.Equal(50, _rig.Eval<double>("anim.skeleton:FindBone('fin').rotation"), 3);
        Assert.Equal("die", _rig.Eval<string>("anim.animationName"));
    }

    [Fact]
    public void A_script_sets_skins_attachments_flips_and_reads_bones_in_the_world()
    {
        Start();
        _rig.Run("""
            anim.transform.position = Engine.Vector3.New(100, 0, 0)
            local sk = anim.skeleton
            sk:SetSkin("gold")
            regionName = sk:FindSlot("fin").attachment.name
            sk.flipX = true
            sk:UpdateWorldTransform()
            local p = sk:FindBone("fin"):GetWorldPosition(anim.transform)
            finX = p.x
            """);
        Assert.Equal(90, _rig.Eval<double>("finX"), 3);
        Assert.Equal("fin", _rig.Eval<string>("regionName"));
        Assert.Contains("Engine.Skeleton.SetAttachment: ArgumentException: slot 'fin' of skeleton 'fish' has no attachment named 'tail'",
            _rig.ErrorOf("anim.skeleton:SetAttachment('fin', 'tail')"));
        Assert.Contains("no animation named 'fly'", _rig.ErrorOf("anim.state:SetAnimation(0, 'fly', true)"));
    }

    [Fact]
    public void Track_entry_callbacks_are_let_go_once_the_entry_is_disposed()
    {
        Start();
        _rig.Run("""
            first = anim.state:SetAnimation(0, "swim", true)
            first.onEvent = function() end
            kept = first.onEvent ~= nil
            anim.state:SetAnimation(0, "die", false)
            """);
        _rig.Frame();
        _rig.Frame();
        Assert.True(_rig.Eval<bool>("kept"));
        Assert.True(_rig.Eval<bool>("first.onEvent == nil"));
    }
}
