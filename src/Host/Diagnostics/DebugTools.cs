using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.UI;

namespace Pesk.Host.Diagnostics;

/// <summary>A frames-per-second counter over game time, with an "FPS: " label while <see cref="isShowTools"/> is set.</summary>
public sealed class DebugTools : Behaviour
{
    public const int LabelSize = 35;

    private static int s_fps;

    /// <summary>Shows the label; set by scripts.</summary>
    public static bool isShowTools;

    public float m_elapseTime;
    public int m_frame;

    private Text? _label;

    /// <summary>The last measured frame rate.</summary>
    public static int GetFps() => s_fps;

    /// <summary>The label on screen, none until the first frame that shows it.</summary>
    public Text? Label => _label;

    protected override void Update()
    {
        Count(Runtime.Time.DeltaTime);
        ShowLabel();
    }

    /// <summary>Counts one frame of <paramref name="deltaTime"/> seconds; each full second sets the frame rate.</summary>
    public void Count(float deltaTime)
    {
        m_elapseTime += deltaTime;
        m_frame++;
        if (m_elapseTime >= 1f)
        {
            s_fps = (int)(m_frame / m_elapseTime);
            m_elapseTime = 0;
            m_frame = 0;
        }
    }

    /// <summary>Green at 30 and above, red below.</summary>
    public static Color ColorFor(int fps) => fps >= 30 ? Color.Green : Color.Red;

    private void ShowLabel()
    {
        if (!isShowTools)
        {
            if (_label is { IsAlive: true } hidden)
                hidden.SceneObject.SetActive(false);
            return;
        }
        if (_label is not { IsAlive: true })
        {
            var canvas = DebugOverlay.Canvas(SceneObject, "DebugToolsCanvas");
            _label = DebugOverlay.Label(DebugOverlay.Box("FPS", canvas, 0, 0, 400, 400), "", LabelSize, Color.Green, TextAnchor.UpperLeft);
        }
        _label.SceneObject.SetActive(true);
        _label.Value = "FPS: " + s_fps;
        _label.Color = ColorFor(s_fps);
    }

    /// <summary>Back to no measurement and no label (tests, restarts).</summary>
    public static void Reset()
    {
        s_fps = 0;
        isShowTools = false;
    }
}
