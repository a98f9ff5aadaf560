using Pesk.Engine.Logging;
using Pesk.Engine.Mathematics;
using Pesk.Engine.UI;
using Pesk.Host.Diagnostics;
using Pesk.Testing.Scripting;

namespace Pesk.Host.Tests.Diagnostics;

public sealed class DebugOverlayTests : IDisposable
{
    public DebugOverlayTests() => DebugTools.Reset();

    public void Dispose() => DebugTools.Reset();

    public static TheoryData<int, float, float, int> Seconds => new()
    {
        // frames, seconds of all but the last frame, seconds of the last frame, frame rate
        { 58, 57 * 0.015625f, 1.02f - 57 * 0.015625f, 56 },
        { 29, 28 * 0.03125f, 0.125f, 29 },
        { 1, 0f, 2.5f, 0 },
    };

    [Theory]
    [MemberData(nameof(Seconds))]
    public void The_frame_rate_is_set_once_a_second_has_gone(int frames, float before, float last, int fps)
    {
        var tools = new DebugTools();
        for (var i = 0; i < frames - 1; i++)
            tools.Count(before / (frames - 1));
        Assert.Equal(0, DebugTools.GetFps());
        tools.Count(last);
        Assert.Equal(fps, DebugTools.GetFps());
        Assert.Equal(0, tools.m_frame);
        Assert.Equal(0f, tools.m_elapseTime);
        Assert.Equal(fps >= 30 ? Color.Green : Color.Red, DebugTools.ColorFor(fps));
    }

    [Fact]
    public void Scripts_read_the_rate_and_turn_the_label_on_and_off()
    {
        using var rig = new ScriptRig();
        var tools = rig.Runtime.CreateObject("Tools").AddComponent<DebugTools>();
        for (var i = 0; i < 40; i++)
            rig.Frame(0.0625);
        Assert.Equal(16, rig.Eval<int>("DebugTools.GetFps()"));
        Assert.Null(tools.Label);

        rig.Run("DebugTools.isShowTools = true");
        rig.Frame(0.0625);
        var label = Assert.IsType<Text>(tools.Label);
        Assert.Equal("FPS: 16", label.Value);
        Assert.Equal(Color.Red, label.Color);
        Assert.Equal(35, label.FontSize);
        Assert.True(label.SceneObject.ActiveInHierarchy);

        rig.Run("DebugTools.isShowTools = false");
        rig.Frame(0.0625);
        Assert.False(label.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Scripts_start_a_capture_and_a_failed_read_back_stays_in_the_log()
    {
        using var rig = new ScriptRig();
        rig.Run("""
            local cam = Engine.SceneObject.New("Cam"):AddComponent("Camera")
            shot = Engine.SceneObject.New("Shot"):AddComponent("CaptrueScreenShot")
            shot:CaptureShot(cam, Engine.Rect.New(0, 0, 200, 100), function(tex) got = tex end)
            """);
        for (var i = 0; i < 3; i++)
            rig.Frame();
        Assert.Null(rig.Eval<object>("got"));
        Assert.True(rig.Log.Contains(LogType.Error, "CaptrueScreenShot: the camera's image cannot be read back"));
        var shot = rig.Runtime.Find("Shot")!.GetComponent<CaptrueScreenShot>()!;
        Assert.Equal((200f, 100f), (shot.rect.Width, shot.rect.Height));
    }
}
