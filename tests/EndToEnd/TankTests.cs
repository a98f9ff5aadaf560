using System.Collections.Concurrent;
using System.Numerics;
using Pesk.DevServer;
using Pesk.Engine;

namespace Pesk.EndToEnd;

/// <summary>The sample game's fish tank, played through the pointer on one host start-up.</summary>
public sealed class TankTests : IClassFixture<TankStage>
{
    private const int Bet = 10;
    private readonly TankStage _stage;

    public TankTests(TankStage stage) => _stage = stage;

    private void Enter()
    {
        if (_stage.World is not null)
            Leave(); // a failed test before this one left the tank open
        var entered = _stage.Count("Tank: entered");
        _stage.ClickUi("HallPanel/StartButton");
        Assert.True(_stage.TickUntil(() => _stage.Count("Tank: entered") > entered, 2), _stage.Log());
        Assert.NotNull(_stage.World);
    }

    private void Leave()
    {
        _stage.ClickUi("TankHud/BackButton");
        _stage.Tick(2);
        Assert.Null(_stage.World);
        Assert.NotNull(_stage.Runtime.Find("HallPanel/StartButton"));
    }

    /// <summary>Waits for fish on screen and checks that they swim, then shoots at one, leading it a little.</summary>
    private void ShootAtAFish()
    {
        SceneObject? target = null;
        Vector3 from = default;
        Assert.True(_stage.TickUntil(() =>
        {
            target = _stage.Fish().FirstOrDefault(f => OnScreen(f.Transform.Position));
            return target is not null;
        }, 15), "no fish came on screen\n" + _stage.Log());
        from = target!.Transform.Position;
        _stage.Tick(6);
        Assert.True(target.IsAlive, "the fish left before it could be aimed at");
        var now = target.Transform.Position;
        var velocity = (now - from) / (float)(6 * TankStage.Frame);
        Assert.True(velocity.Length() > 10, $"fish {target.Name} does not swim: {from} -> {now}");
        // The bullet leaves the muzzle near (0, -260) at 1100 px/s; two frames go to the click and the echo.
        var flight = Vector3.Distance(now, new Vector3(0, -260, 0)) / 1100f + 4 * (float)TankStage.Frame;
        var aim = now + velocity * flight;
        var screen = _stage.TankCamera.WorldToScreenPoint(aim);
        _stage.ClickAt(new Vector2(screen.X, screen.Y));
    }

    private static bool OnScreen(Vector3 p) => Math.Abs(p.X) < 480 && p.Y > -200 && p.Y < 260;

    /// <summary>Shoots until a shot hits and then until a fish is caught and its coins reach the counter.</summary>
    private void PlayUntilACatch(Action afterShot)
    {
        var start = _stage.Counter();
        var mark = _stage.Mark();
        var shots = 0;
        while (_stage.LinesSince(mark, "Tank: caught").Count == 0 && shots < 40)
        {
            var hits = _stage.Count("Tank: hit");
            ShootAtAFish();
            shots++;
            afterShot();
            _stage.TickUntil(() => _stage.Count("Tank: hit") > hits, 1.5);
        }
        Assert.True(_stage.LinesSince(mark, "Tank: hit").Count > 0, "no shot hit a fish\n" + _stage.Log());
        Assert.True(_stage.LinesSince(mark, "Tank: caught").Count > 0, $"nothing caught in {shots} shots\n" + _stage.Log());
        // The coins fly to the counter; then it shows what the shots cost and the catch gave.
        _stage.TickUntil(() => false, 2);
        var won = _stage.LinesSince(mark, "Tank: caught")
            .Sum(l => int.Parse(l[(l.IndexOf(" for ", StringComparison.Ordinal) + 5)..].Split(' ')[0]));
        Assert.Equal(start - shots * Bet + won, _stage.Counter());
    }

    [Fact]
    public void ShotsGoThroughTheGameServerAndItsEchoFiresThem()
    {
        var frames = new ConcurrentQueue<string>();
        var server = new GameServer(_stage.GamePort, frames.Enqueue);
        server.Start();
        try
        {
            var mark = _stage.Mark();
            Enter();
            Assert.True(_stage.TickUntil(() => _stage.LinesSince(mark, "Network: connected").Count > 0, 5), _stage.Log());
            var counter = _stage.Counter();
            ShootAtAFish();
            Assert.True(_stage.TickUntil(() => _stage.LinesSince(mark, " echoed").Count > 0, 3), "no echo\n" + _stage.Log());
            Assert.Contains(frames, l => l.Contains("frame 14 bytes, echoed"));
            Assert.Equal(counter - Bet, _stage.Counter());
            PlayUntilACatch(() => { });
            // Every shot went out and came back before it was fired.
            var sent = _stage.LinesSince(mark, "Tank: shot").Where(l => l.EndsWith(" sent")).Count();
            Assert.Equal(sent, _stage.LinesSince(mark, "Tank: shot").Count(l => l.EndsWith(" echoed")));
            Assert.Equal(sent, frames.Count(l => l.Contains("echoed")));
            Assert.Empty(_stage.LinesSince(mark, "playing locally"));
            File.WriteAllText("/tmp/tank-online.log", _stage.Log());
            Leave();
        }
        finally
        {
            server.DisposeAsync().AsTask().Wait();
        }
    }

    [Fact]
    public void WithoutAGameServerTheTankPlaysLocallyAndSaysSoOnce()
    {
        Enter();
        Assert.True(_stage.TickUntil(() => _stage.Count("playing locally") > 0, 5), _stage.Log());
        var mark = _stage.Mark();
        PlayUntilACatch(() => { });
        Assert.Empty(_stage.LinesSince(mark, " sent"));
        Leave();
        Enter();
        _stage.TickUntil(() => false, 4);
        Assert.Equal(1, _stage.Count("playing locally"));
        Leave();
    }
}
