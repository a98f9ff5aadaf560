using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;
using Pesk.Host.Tests.Scripting;

namespace Pesk.Host.Tests.Diagnostics;

public sealed class AssertDialogTests : IDisposable
{
    private readonly BridgeStage _stage = new();

    public AssertDialogTests()
    {
        AssertDialog.Clear();
        AppConst.showAssertDialog = true;
        LOG.RegLogHander(true);
    }

    public void Dispose()
    {
        LOG.RegLogHander(false);
        AssertDialog.Clear();
        _stage.Dispose();
    }

    private AssertDialog Dialog => Assert.IsType<AssertDialog>(AssertDialog._instance);

    // The "OK" button's centre in screen points (origin bottom left) for the centred window.
    private void ClickOk()
    {
        var r = Dialog.WindowRect;
        _stage.Click(r.X + r.Width / 2, _stage.Runtime.ScreenHeight - (r.Y + r.Height - 25));
    }

    [Fact]
    public void Logged_errors_queue_once_each_and_ok_walks_through_them()
    {
        LOG.Error("first");
        LOG.Error("first");
        LOG.Error("second");
        LOG.Assert(false, "third");
        _stage.Frame();

        Assert.Equal(AssertDialog.ObjectName, Dialog.Name);
        Assert.True(Dialog.SceneObject.KeepOnSceneLoad);
        Assert.Equal(3, AssertDialog.m_txtArray.Count);
        Assert.True(Dialog.IsWindowShown);
        Assert.Equal(new Rect(200, 150, 400, 300), Dialog.WindowRect);

        var seen = new List<string>();
        while (AssertDialog.CurrentText is { } text)
        {
            Assert.True(seen.Count < 3, "the dialog did not close after the last text");
            seen.Add(text);
            ClickOk();
        }
        Assert.Collection(seen,
            t => Assert.Contains("first", t),
            t => Assert.Contains("second", t),
            t => Assert.Contains("third", t));
        _stage.Frame();
        Assert.False(AssertDialog.m_show);
        Assert.Empty(AssertDialog.m_txtArray);
        Assert.False(Dialog.IsWindowShown);

        // A new text starts from the first place again, in the same dialog.
        var dialog = Dialog;
        LOG.Error("fourth");
        _stage.Frame();
        Assert.Same(dialog, Dialog);
        Assert.Equal(0, AssertDialog.m_txtIdx);
        Assert.Contains("fourth", AssertDialog.CurrentText);
        Assert.True(Dialog.IsWindowShown);
    }

    [Theory]
    [InlineData(100, -50, 300, 200)]
    [InlineData(-900, 900, 0, 0)]    // held on the screen at the top left
    [InlineData(900, -900, 400, 300)] // and at the bottom right
    public void The_title_bar_drags_the_window_and_it_stays_on_the_screen(float dx, float dy, float x, float y)
    {
        AssertDialog.AssertMessageBox("moved");
        _stage.Frame();
        _stage.Frame();
        Assert.Equal(new Rect(200, 150, 400, 300), Dialog.WindowRect);

        // The title bar's middle, in screen points from the bottom left.
        var (fromX, fromY) = (400f, 600f - 150 - 17);
        _stage.Drag((fromX, fromY), (fromX + dx / 2, fromY + dy / 2), (fromX + dx, fromY + dy));
        _stage.Frame();

        Assert.Equal(new Rect(x, y, 400, 300), Dialog.WindowRect);
        var window = (Pesk.Engine.UI.RectTransform)_stage.Runtime.Find(AssertDialog.ObjectName + "/AssertCanvas/Window")!.Transform;
        var corners = window.GetWorldCorners();
        Assert.Equal((x, 600 - y), (corners[1].X, corners[1].Y));
        // The button moved with it.
        ClickOk();
        Assert.Null(AssertDialog.CurrentText);
    }

    [Fact]
    public void A_long_traceback_scrolls_with_the_wheel_and_by_dragging_and_the_next_text_starts_at_its_top()
    {
        var lines = string.Join("\n", Enumerable.Range(1, 40).Select(i => $"  at Frame{i}.Call() in Script.lua:line {i}"));
        AssertDialog.AssertMessageBox("traceback\n" + lines);
        AssertDialog.AssertMessageBox("short");
        _stage.Frame();
        _stage.Frame();
        var view = Dialog.TextView!;
        var viewHeight = view.Rect.Height;
        var hidden = Dialog.TextHeight - viewHeight;
        Assert.True(hidden > 500, $"the text is {Dialog.TextHeight} high in a view of {viewHeight}");

        // The pointer over the text: two wheel steps down.
        _stage.MoveTo(400, 300);
        _stage.Runtime.Input.Scroll(-2);
        _stage.Frame();
        Assert.Equal(2 * AssertDialog.WheelStep, Dialog.scrollPosition.Y, 2);

        // Dragging the text up by 100 points shows 100 more.
        _stage.Drag((400, 300), (400, 350), (400, 400));
        _stage.Frame();
        Assert.Equal(2 * AssertDialog.WheelStep + 100, Dialog.scrollPosition.Y, 2);

        // The wheel stops at the last line, which then shows inside the view.
        _stage.MoveTo(400, 300);
        _stage.Runtime.Input.Scroll(-1000);
        _stage.Frame();
        Assert.Equal(hidden, Dialog.scrollPosition.Y, 2);
        _stage.Backend.CaptureDrawList = true;
        _stage.Frame();
        var last = _stage.Backend.LastDrawList!.From("Content").Single(c => c.Text!.Text.Contains("line 40"));
        var viewCorners = view.GetWorldCorners();
        Assert.InRange(last.Text!.Origin.Y, viewCorners[0].Y, viewCorners[1].Y);

        ClickOk();
        _stage.Frame();
        Assert.Equal("short", AssertDialog.CurrentText);
        Assert.Equal(0, Dialog.scrollPosition.Y);
        Assert.Equal(viewHeight, Dialog.TextHeight);
    }

    [Fact]
    public void Nothing_queues_while_the_dialog_is_off_in_the_configuration()
    {
        AppConst.showAssertDialog = false;
        LOG.Error("quiet");
        _stage.Frame();
        Assert.Empty(AssertDialog.m_txtArray);
        Assert.Null(_stage.Runtime.Find(AssertDialog.ObjectName));
    }

    [Fact]
    public void A_portrait_screen_holds_the_window_back_until_it_turns()
    {
        _stage.Backend.ScreenWidth = 600;
        _stage.Backend.ScreenHeight = 800;
        AssertDialog.AssertMessageBox("held");
        _stage.Wait(0.2);
        Assert.True(AssertDialog.m_show);
        Assert.False(Dialog.IsWindowShown);
        Assert.False(Dialog.isRectInit);

        _stage.Backend.ScreenWidth = 1000;
        _stage.Backend.ScreenHeight = 700;
        _stage.Frame();
        Assert.True(Dialog.IsWindowShown);
        // The size was fixed when the dialog started: half the portrait screen.
        Assert.Equal(new Rect(350, 150, 300, 400), Dialog.WindowRect);
    }

    [Fact]
    public void A_text_from_a_worker_thread_makes_the_dialog_on_the_Main_thread()
    {
        var worker = new Thread(() => AssertDialog.AssertMessageBox("from a worker"));
        worker.Start();
        worker.Join();
        Assert.Null(AssertDialog._instance);
        _stage.Frame();
        _stage.Frame();
        Assert.Equal("from a worker", AssertDialog.CurrentText);
        Assert.True(Dialog.IsWindowShown);
    }

    [Fact]
    public void The_window_is_drawn_above_the_game_with_its_title_text_and_button()
    {
        _stage.Box("GamePanel", 0, 0, 800, 600);
        _stage.Backend.CaptureDrawList = true;
        AssertDialog.AssertMessageBox("disk full");
        _stage.Frame();
        _stage.Frame();

        var list = Assert.IsType<DrawList>(_stage.Backend.LastDrawList);
        var all = list.Commands.ToList();
        string Drawn(string name) => string.Concat(list.From(name).Where(c => c.Kind == DrawCommandKind.Text).Select(c => c.Text!.Text));
        Assert.Equal(AssertDialog.Title, Drawn("Title"));
        Assert.Equal(AssertDialog.OkText, Drawn("Label"));
        Assert.Equal("diskfull", Drawn("Content").Replace(" ", ""));
        Assert.All(list.From("Content"), c => Assert.Equal(Color.Red, c.Text!.Color));
        Assert.Equal(26f, list.From("Content")[0].Text!.FontSize);
        Assert.True(all.IndexOf(list.From("GamePanel")[0]) < all.IndexOf(list.From("Window")[0]));

        ClickOk();
        _stage.Frame();
        Assert.Empty(_stage.Backend.LastDrawList!.From("Window"));
        Assert.NotEmpty(_stage.Backend.LastDrawList!.From("GamePanel"));
    }
}
