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
