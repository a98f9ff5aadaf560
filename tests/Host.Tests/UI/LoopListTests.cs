using Pesk.Host.Tests.Scripting;
using Pesk.Host.UI;

namespace Pesk.Host.Tests.UI;

public sealed class LoopListTests : IDisposable
{
    private readonly BridgeStage _stage = new();
    private readonly LoopList _reel;

    public LoopListTests()
    {
        var box = _stage.Box("Reel", 100, 100, 100, 100);
        for (var i = 0; i < 6; i++)
            _stage.Box(i.ToString(), 0, 0, 100, 100, box);
        _reel = box.SceneObject.AddComponent<LoopList>();
        _stage.Frame();
        _stage.Set("reel", _reel);
        _stage.Run("stops = 0; function stopped() stops = stops + 1 end");
    }

    public void Dispose() => _stage.Dispose();

    private float Y(int name) => _reel.Transform.Find(name.ToString())!.LocalPosition.Y;

    [Fact]
    public void Items_stack_upwards_by_their_height_plus_26()
    {
        Assert.Equal(new[] { 0f, 126, 252, 378, 504, 630 }, Enumerable.Range(0, 6).Select(Y));
        Assert.Equal(126, _reel.distance);
        Assert.Equal(6, _reel.count);
    }

    [Fact]
    public void Run_spins_then_stops_on_the_asked_item_after_an_overshoot_and_calls_back_once()
    {
        _stage.Run("reel.speed = 6; reel:Run(3, stopped, 2)");
        _stage.Wait(1);
        Assert.True(_reel.brun);
        Assert.Equal(6, _reel.currentspeed, 3);
        Assert.False(_reel.bcheck);
        _stage.Wait(1.1);
        Assert.True(_reel.bcheck);

        var lowest = float.MaxValue;
        for (var n = 0; n < 3000 && _reel.brun; n++)
        {
            _stage.Frame();
            lowest = MathF.Min(lowest, Y(3));
        }

        Assert.False(_reel.brun);
        Assert.Equal(1, _stage.Eval<int>("stops"));
        Assert.Equal(-20, lowest, 3);
        Assert.Equal(0, Y(3), 3);
        // The others sit on rest positions, one item per position.
        var ys = Enumerable.Range(0, 6).Select(i => (int)MathF.Round(Y(i))).Order().ToList();
        Assert.Equal(6, ys.Distinct().Count());
        Assert.All(ys, y => Assert.Equal(0, ((y % 126) + 126) % 126));
        _stage.Wait(1);
        Assert.Equal(0, Y(3), 3);
        Assert.Equal(1, _stage.Eval<int>("stops"));
    }

    [Fact]
    public void ResetStataus_stops_in_place_without_calling_back_and_unknown_ids_change_nothing()
    {
        _stage.Run("reel:Run(2, stopped, 0)");
        _stage.Wait(0.5);
        Assert.True(Y(0) < 0);
        _stage.Run("reel:ResetStataus()");
        var at = Y(0);
        _stage.Wait(1);
        Assert.Equal(at, Y(0));
        Assert.False(_reel.brun);
        Assert.Equal(0, _stage.Eval<int>("stops"));

        _stage.Run("reel:ResetPosition(); reel:Run(9, stopped, 1)");
        Assert.Contains(" looplist Run can't find id = 9", _stage.Errors);
        _stage.Wait(2);
        Assert.False(_reel.brun);
        Assert.Equal(0, Y(0));
    }
}
