using System.Collections.Concurrent;
using System.Numerics;
using Pesk.DevServer;
using Pesk.Engine.Animation;
using Pesk.Engine.Core;
using Pesk.Engine.Input;
using Pesk.Engine.Rendering;
using Pesk.Engine.UI;
using Pesk.Host.Paths;
using Pesk.Host.Update;

namespace Pesk.EndToEnd;

/// <summary>The sample game's fish tank, played through the pointer on one host start-up.</summary>
public sealed partial class TankTests : IClassFixture<TankStage>
{
    private const int Bet = 10;
    private static readonly string[] Kinds = ["clown", "tang", "puffer", "shark", "goldking"];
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

    /// <summary>Leaves through the back button (the click fires no shot) with the coins of the counter, or <paramref name="coins"/>.</summary>
    private int Leave(int? coins = null)
    {
        coins ??= _stage.Counter();
        var mark = _stage.Mark();
        _stage.ClickUi("TankHud/BackButton");
        _stage.Tick(2);
        Assert.Null(_stage.World);
        var left = _stage.LinesSince(mark, "Tank: left").Single();
        Assert.True(left.EndsWith($"Tank: left with {coins} coins", StringComparison.Ordinal),
            $"expected {coins} coins\n" + string.Join("\n", _stage.LinesSince(Math.Max(0, mark - 40), "Tank")));
        Assert.NotNull(_stage.Runtime.Find("HallPanel/StartButton"));
        return coins.Value;
    }

    [Fact]
    public void The_deep_tank_is_fetched_in_the_game_the_first_time_with_its_progress_and_installed_as_module_2()
    {
        if (_stage.World is not null)
            Leave();
        var module = Path.Combine(_stage.DataFolder, "arts_tank2");
        Assert.False(File.Exists(module), "the optional module is shipped");
        var shown = new List<string>();
        var mark = _stage.Mark();

        _stage.ClickUi("HallPanel/DeepButton");
        Assert.True(_stage.TickUntil(() =>
        {
            var status = _stage.Runtime.Find("HallPanel/Status")?.GetComponent<Pesk.Engine.UI.Text>()?.Value;
            if (!string.IsNullOrEmpty(status) && !shown.Contains(status))
                shown.Add(status);
            return _stage.World is not null;
        }, 60), _stage.Log());

        Assert.Single(_stage.LinesSince(mark, "Hall: fetching the deep tank"));
        Assert.Single(_stage.LinesSince(mark, "Hall: the deep tank is installed"));
        Assert.Contains(shown, t => t.Contains('%') && !t.EndsWith("100%", StringComparison.Ordinal));
        Assert.Equal("deep", _stage.Runtime.Find("TankWorld/BG")!.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.True(File.Exists(module));
        var installed = Pesk.Host.Update.VersionList.Decode(File.ReadAllBytes(Path.Combine(_stage.DataFolder, "hotver.txt")));
        Assert.Equal(2, installed.Single(e => e.fileName == "arts_tank2.zip").module);
        Leave();

        // The second time the module is there: no download.
        mark = _stage.Mark();
        _stage.ClickUi("HallPanel/DeepButton");
        Assert.True(_stage.TickUntil(() => _stage.World is not null, 5), _stage.Log());
        Assert.Empty(_stage.LinesSince(mark, "Hall: fetching the deep tank"));
        Leave();
    }

    /// <summary>Waits for fish on screen and checks that they swim, then shoots at one, leading it a little.</summary>
    private void ShootAtAFish()
    {
        SceneObject? target = null;
        Vector3 from = default;
        Assert.True(_stage.TickUntil(() =>
        {
            // The small kinds are the likeliest catches.
            target = _stage.Fish().Where(f => OnScreen(f.Transform.Position))
                .OrderBy(f => Array.FindIndex(Kinds, k => f.Name.StartsWith("Fish_" + k + "_", StringComparison.Ordinal)))
                .FirstOrDefault();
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
        // The pointer stays on the water, below the back button.
        aim = new Vector3(Math.Clamp(aim.X, -600, 600), Math.Clamp(aim.Y, -250, 280), 0);
        var screen = _stage.TankCamera.WorldToScreenPoint(aim);
        var requests = Requests();
        _stage.ClickAt(new Vector2(screen.X, screen.Y));
        Assert.Equal(requests + 1, Requests());
    }

    /// <summary>Shots asked for by the pointer: sent to the server, or fired at once without one.</summary>
    private int Requests() => _stage.LinesSince(0, "Tank: shot ").Count(l => l.EndsWith(" sent") || l.EndsWith(" local"));

    private static bool OnScreen(Vector3 p) => Math.Abs(p.X) < 480 && p.Y > -200 && p.Y < 260;

    /// <summary>Right after a hit the fish plays its Hit (or Die) state and is tinted.</summary>
    private void HitFishShowsIt(string line)
    {
        // "Tank: hit clown #3"
        var words = line[(line.IndexOf("Tank: hit ", StringComparison.Ordinal) + 10)..].Trim().Split(' ');
        var prefix = $"Fish_{words[0]}_{words[1].TrimStart('#')}@";
        var fish = _stage.Fish().Single(f => f.Name.StartsWith(prefix, StringComparison.Ordinal));
        var state = fish.GetComponentInChildren<Animator>()!.GetCurrentAnimatorStateInfo(0);
        Assert.True(state.IsName("Hit") || state.IsName("Die"), $"{fish.Name} does not show the hit");
        var color = fish.GetComponentInChildren<SpriteRenderer>()!.Color;
        Assert.True(color.G < 0.9f, $"{fish.Name} is not tinted: {color}");
    }

    /// <summary>Waits until every shot sent has come back and no bullet, net or coin is left in the tank.</summary>
    private void Settle() =>
        Assert.True(_stage.TickUntil(() => _stage.Count(" sent") == _stage.Count(" echoed")
            && _stage.Runtime.Find("TankWorld/Shots")!.Transform.Children.Count == 0, 3, paced: true), "the tank does not settle\n" + _stage.Log());

    /// <summary>
    /// Shoots until a shot hits and a fish is caught; gives the coins the player then owns. With
    /// <paramref name="settle"/> it waits for the coins to reach the counter and checks it.
    /// </summary>
    private int PlayUntilACatch(bool settle = true)
    {
        // Coins of an earlier catch may still be on their way to the counter.
        Settle();
        var start = _stage.Counter();
        var mark = _stage.Mark();
        var shots = 0;
        while (_stage.LinesSince(mark, "Tank: caught").Count == 0 && shots < 40)
        {
            var hits = _stage.Count("Tank: hit");
            ShootAtAFish();
            shots++;
            // Frame by frame, so the fish of a new hit is looked at in the frame it was hit.
            for (var frame = 0; frame < 45 && _stage.Count("Tank: hit") == hits; frame++)
            {
                var before = _stage.Count("Tank: hit");
                Thread.Sleep(1);
                _stage.Tick();
                if (_stage.Count("Tank: hit") > before)
                    HitFishShowsIt(_stage.LinesSince(mark, "Tank: hit")[^1]);
            }
        }
        Assert.True(_stage.LinesSince(mark, "Tank: hit").Count > 0, "no shot hit a fish\n" + _stage.Log());
        Assert.True(_stage.LinesSince(mark, "Tank: caught").Count > 0, $"nothing caught in {shots} shots\n" + _stage.Log());
        var won = _stage.LinesSince(mark, "Tank: caught")
            .Sum(l => int.Parse(l[(l.IndexOf(" for ", StringComparison.Ordinal) + 5)..].Split(' ')[0]));
        if (!settle)
            return start - shots * Bet + won;
        // The coins fly to the counter; then it shows what the shots cost and the catch gave.
        Settle();
        Assert.True(start - shots * Bet + won == _stage.Counter(), $"{start} - {shots} x {Bet} + {won} != {_stage.Counter()}\n" + string.Join("\n", _stage.LinesSince(mark, "Tank")));
        return start - shots * Bet + won;
    }

    [Fact]
    public void Shots_go_through_the_game_server_and_its_echo_fires_them_until_it_goes_away()
    {
        var frames = new ConcurrentQueue<string>();
        var server = new GameServer(_stage.GamePort, frames.Enqueue);
        server.Start();
        var stopped = false;
        try
        {
            var mark = _stage.Mark();
            Enter();
            Assert.True(_stage.TickUntil(() => _stage.LinesSince(mark, "Network: connected").Count > 0, 5, paced: true), _stage.Log());
            var counter = _stage.Counter();
            ShootAtAFish();
            Assert.True(_stage.TickUntil(() => _stage.LinesSince(mark, " echoed").Count > 0, 3, paced: true), "no echo\n" + _stage.Log());
            Assert.Contains(frames, l => l.Contains("frame 14 bytes, echoed"));
            Assert.Equal(counter - Bet, _stage.Counter());
            PlayUntilACatch();
            // Every shot went out and came back before it was fired.
            var sent = _stage.LinesSince(mark, "Tank: shot").Where(l => l.EndsWith(" sent")).Count();
            Assert.Equal(sent, _stage.LinesSince(mark, "Tank: shot").Count(l => l.EndsWith(" echoed")));
            Assert.Equal(sent, frames.Count(l => l.Contains("echoed")));
            Assert.Empty(_stage.LinesSince(mark, "playing locally"));

            // The server goes away: the tank says so once and fires locally from then on.
            server.DisposeAsync().AsTask().Wait();
            stopped = true;
            Assert.True(_stage.TickUntil(() => _stage.LinesSince(mark, "playing locally").Count > 0, 5), _stage.Log());
            Settle();
            counter = _stage.Counter();
            var local = _stage.LinesSince(mark, " local").Count;
            ShootAtAFish();
            Assert.Equal(local + 1, _stage.LinesSince(mark, " local").Count);
            Assert.Equal(counter - Bet, _stage.Counter());
            Assert.Single(_stage.LinesSince(mark, "playing locally"));
            Settle();
            Leave();
        }
        finally
        {
            if (!stopped)
                server.DisposeAsync().AsTask().Wait();
        }
    }

    /// <summary>For 6 s every fish stays on the way points of the path in its name and flips through its frames.</summary>
    private void FishSwimAlongTheirPathsAnimated()
    {
        var frames = new Dictionary<string, (int Samples, HashSet<string> Sprites)>();
        for (var sample = 0; sample < 60; sample++)
        {
            _stage.Tick(3);
            foreach (var fish in _stage.Fish())
            {
                var path = PathMgr.Instance.GetPathData(int.Parse(fish.Name[(fish.Name.IndexOf('@') + 1)..]));
                Assert.NotNull(path);
                var p = fish.Transform.Position;
                var off = DistanceToPolyline(p, path.wayPoints);
                Assert.True(off < 40, $"{fish.Name} at {p} is {off} px off its path");
                var sprite = fish.GetComponentInChildren<SpriteRenderer>()!.Sprite!.Name;
                Assert.StartsWith(fish.Name.Split('_')[1] + "_", sprite);
                if (!frames.TryGetValue(fish.Name, out var seen))
                    frames[fish.Name] = seen = (0, []);
                seen.Sprites.Add(sprite);
                frames[fish.Name] = (seen.Samples + 1, seen.Sprites);
            }
        }
        // A wave comes every 3 to 5 s, of one to six fish.
        Assert.True(frames.Count >= 2, "fewer than 2 fish in 6 s\n" + _stage.Log());
        // A second on screen shows a fish in several of its eight frames.
        Assert.All(frames.Where(f => f.Value.Samples >= 10),
            f => Assert.True(f.Value.Sprites.Count >= 3, $"{f.Key} showed only {string.Join(", ", f.Value.Sprites)}"));
    }

    private static float DistanceToPolyline(Vector3 p, Vector3[] points)
    {
        var best = float.MaxValue;
        for (var i = 0; i + 1 < points.Length; i++)
        {
            var a = new Vector2(points[i].X, points[i].Y);
            var ab = new Vector2(points[i + 1].X, points[i + 1].Y) - a;
            var t = Math.Clamp(Vector2.Dot(new Vector2(p.X, p.Y) - a, ab) / Math.Max(ab.LengthSquared(), 1e-6f), 0, 1);
            best = Math.Min(best, Vector2.Distance(new Vector2(p.X, p.Y), a + ab * t));
        }
        return best;
    }

    private void PressKey(KeyCode key)
    {
        _stage.Runtime.Input.PressKey(key);
        _stage.Tick();
        _stage.Runtime.Input.ReleaseKey(key);
        _stage.Tick();
    }

    private string LabelText(string path) => _stage.Runtime.Find(path)!.GetComponent<Text>()!.Value;

    private bool Asking => _stage.Runtime.Find("HallPanel/QuitDialog") is { ActiveSelf: true };

    [Fact]
    public void The_language_button_cycles_the_seven_languages_and_keeps_the_choice()
    {
        var first = LanguageIndex.Read();
        var names = new List<string>();
        var welcomes = new HashSet<string>();
        for (var i = 1; i <= LanguageIndex.Count; i++)
        {
            var mark = _stage.Mark();
            _stage.ClickUi("HallPanel/LanguageButton");
            var chosen = _stage.LinesSince(mark, "Hall: language ").Single();
            names.Add(chosen[(chosen.IndexOf("Hall: language ", StringComparison.Ordinal) + 15)..]);
            // The host's own screens read the same preference.
            Assert.Equal((first + i) % LanguageIndex.Count, LanguageIndex.Read());
            Assert.EndsWith(names[^1], LabelText("HallPanel/LanguageButton/Label"));
            welcomes.Add(LabelText("HallPanel/Subtitle"));
        }
        Assert.Equal(LanguageIndex.Count, names.Distinct().Count());
        Assert.Equal(LanguageIndex.Count, welcomes.Count);
        Assert.Equal(first, LanguageIndex.Read());
        Assert.Contains("Tiếng Việt", names);
    }

    [Fact]
    public void Escape_leaves_the_tank_and_in_the_hall_asks_before_quitting()
    {
        Enter();
        var mark = _stage.Mark();
        PressKey(KeyCode.Escape);
        Assert.Null(_stage.World);
        Assert.Single(_stage.LinesSince(mark, "Tank: left"));
        Assert.False(Asking);

        // In the hall: asked, and asked no more on the next Escape or on Cancel.
        PressKey(KeyCode.Escape);
        Assert.True(Asking);
        PressKey(KeyCode.Escape);
        Assert.False(Asking);
        PressKey(KeyCode.Escape);
        _stage.ClickUi("HallPanel/QuitDialog/Panel/StayButton");
        Assert.False(Asking);
        Assert.False(_stage.Runtime.QuitRequested);

        // Held for many frames, it asks once.
        _stage.Runtime.Input.PressKey(KeyCode.Escape);
        _stage.Tick(10);
        _stage.Runtime.Input.ReleaseKey(KeyCode.Escape);
        _stage.Tick();
        Assert.True(Asking);
        Assert.Equal(3, _stage.LinesSince(mark, "Hall: asked to quit").Count);
        _stage.ClickUi("HallPanel/QuitDialog/Panel/QuitButton");
        Assert.True(_stage.Runtime.QuitRequested);
        Assert.Single(_stage.LinesSince(mark, "Hall: quit"));
    }

    /// <summary>Relative luminance of a colour (sRGB channels).</summary>
    private static double Luminance(double r, double g, double b)
    {
        static double Lin(double c) => c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(r) + 0.7152 * Lin(g) + 0.0722 * Lin(b);
    }

    [Fact]
    public void The_bet_label_sits_on_a_plate_dark_enough_to_read_it_over_the_sand()
    {
        Enter();
        try
        {
            var plate = _stage.Runtime.Find("TankHud/Bet")!.GetComponent<Image>();
            Assert.NotNull(plate);
            var label = _stage.Runtime.Find("TankHud/Bet/Label")!.GetComponent<Text>()!;
            Assert.EndsWith(": 10", label.Value);
            // The plate covers the whole label.
            var p = ((RectTransform)plate!.Transform).GetWorldCorners();
            var l = ((RectTransform)label.Transform).GetWorldCorners();
            Assert.True(l[0].X >= p[0].X && l[0].Y >= p[0].Y && l[2].X <= p[2].X && l[2].Y <= p[2].Y, "the label reaches past its plate");
            // The sprite only darkens the tint; the worst ground is white showing through.
            var c = plate.Color;
            var behind = c.A * Luminance(c.R, c.G, c.B) + (1 - c.A);
            var t = label.Color;
            var contrast = (Luminance(t.R, t.G, t.B) + 0.05) / (behind + 0.05);
            Assert.True(contrast >= 4.5, $"contrast {contrast:F1}");
        }
        finally
        {
            Leave();
        }
    }

    [Fact]
    public void Without_a_game_server_the_tank_plays_locally_and_says_so_once()
    {
        var visit = _stage.Mark();
        Enter();
        Assert.True(_stage.TickUntil(() => _stage.LinesSince(visit, "playing locally").Count > 0, 5), _stage.Log());
        FishSwimAlongTheirPathsAnimated();
        var mark = _stage.Mark();
        PlayUntilACatch();
        Assert.Empty(_stage.LinesSince(mark, " sent"));
        Assert.Single(_stage.LinesSince(visit, "playing locally"));
        var coins = Leave();
        // The coins are kept; the second visit says once again that it plays locally.
        visit = _stage.Mark();
        Enter();
        Assert.Equal(coins, _stage.Counter());
        _stage.TickUntil(() => false, 4);
        Assert.Single(_stage.LinesSince(visit, "playing locally"));
        // Leaving while the coins of a catch are still flying keeps them.
        var owned = PlayUntilACatch(settle: false);
        Assert.NotEmpty(_stage.Runtime.Find("TankWorld/Shots")!.Transform.Children);
        Leave(owned);
        Enter();
        Assert.Equal(owned, _stage.Counter());
        Leave();
    }
}
