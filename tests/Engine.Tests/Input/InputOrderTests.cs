using System.Numerics;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Input;
using Pesk.Engine.Tests.UI;
using Pesk.Engine.UI;

namespace Pesk.Engine.Tests.Input;

/// <summary>Presses, releases and moves fed together, as a window system delivers them between two frames.</summary>
public sealed class InputOrderTests
{
    /// <summary>
    /// Feeds <paramref name="events"/> ("+a" press A, "-a" release, "+m"/"-m" the left button,
    /// "@x,y" a move) before the first frame and gives what each frame shows until nothing is
    /// left: "a↓" down, "a·" held, "a↑" up, "@x,y" where the pointer is when it moved.
    /// </summary>
    private static List<string> Frames(string events)
    {
        var rt = new Runtime(new HeadlessBackend());
        var input = rt.Input;
        foreach (var e in events.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (e[0] == '@')
            {
                var xy = e[1..].Split(',');
                input.MovePointer(new Vector2(float.Parse(xy[0]), float.Parse(xy[1])));
                continue;
            }
            var key = e[1] == 'm' ? KeyCode.Mouse0 : KeyCode.A + (e[1] - 'a');
            if (e[0] == '+')
                input.PressKey(key);
            else
                input.ReleaseKey(key);
        }
        var frames = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            rt.Tick(1 / 60.0);
            var shown = new List<string>();
            if (input.PointerDelta != Vector2.Zero)
                shown.Add($"@{input.PointerPosition.X},{input.PointerPosition.Y}");
            foreach (var (name, key) in new[] { ("a", KeyCode.A), ("b", KeyCode.B), ("m", KeyCode.Mouse0) })
            {
                if (input.GetKeyDown(key))
                    shown.Add(name + "↓");
                else if (input.GetKeyUp(key))
                    shown.Add(name + "↑");
                else if (input.GetKey(key))
                    shown.Add(name + "·");
            }
            frames.Add(string.Join(" ", shown));
            if (input.PendingCount == 0)
                break;
        }
        rt.Shutdown();
        return frames;
    }

    [Theory]
    [InlineData("+a -a", "a↓|a↑")]
    [InlineData("+a -a +a -a", "a↓|a↑|a↓|a↑")]
    [InlineData("+a +b -a -b", "a↓ b↓|a↑ b↑")]
    [InlineData("+a -b +a -a", "a↓|a↑")]                  // a repeat and a release of a key not held change nothing
    [InlineData("+a -a +b", "a↓|a↑ b↓")]                  // b waits behind the release of a
    [InlineData("@10,10 +m -m @50,50 +m -m", "@10,10 m↓|m↑|@50,50 m↓|m↑")]
    [InlineData("+m @20,20 -m", "m↓|@20,20 m↑")]             // a drag: pressed where it started, released where it ended
    [InlineData("+a @5,5 @6,6 -a", "@6,6 a↓|a↑")]          // keys do not hold moves back; moves in a row are the last
    public void Every_press_and_release_is_seen_in_order_one_change_of_a_key_a_frame(string events, string frames) =>
        Assert.Equal(frames, string.Join("|", Frames(events)));

    [Fact]
    public void Two_quick_clicks_on_two_buttons_between_frames_click_each_button_once()
    {
        var ui = new UiScene();
        ui.AddEventSystem();
        var clicks = new List<string>();
        foreach (var (name, x) in new[] { ("left", 100f), ("right", 500f) })
        {
            var box = ui.Box(name, x, 100, 100, 100);
            box.SceneObject.AddComponent<Image>();
            box.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks.Add(name));
        }
        ui.Tick();
        var input = ui.Runtime.Input;
        input.MovePointer(new Vector2(150, 150));
        input.PressPointer();
        input.ReleasePointer();
        input.MovePointer(new Vector2(550, 150));
        input.PressPointer();
        input.ReleasePointer();
        for (var i = 0; i < 6; i++)
            ui.Tick();
        Assert.Equal(["left", "right"], clicks);
    }
}
