using Pesk.Engine.Core;
using Pesk.Engine.UI;
using Pesk.Lua;

namespace Pesk.Host.UI;

/// <summary>Press timing: calls <see cref="onPressDown"/>() on pointer down and <see cref="onPressUp"/>(seconds held, real time) on pointer up.</summary>
public class ButtonPointDown : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public LuaFunction? onPressDown;
    public LuaFunction? onPressUp;
    public bool pointDown;

    /// <summary>Real seconds since start-up at the last pointer down.</summary>
    public float m_startTime;

    public bool IsPointerDown() => pointDown;

    public void OnPointerDown(PointerEventData eventData)
    {
        pointDown = true;
        m_startTime = (float)Runtime.Time.RealtimeSinceStartup;
        onPressDown?.Call();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        pointDown = false;
        onPressUp?.Call((float)Runtime.Time.RealtimeSinceStartup - m_startTime);
    }

    protected override void OnDestroy()
    {
        onPressDown?.Dispose();
        onPressUp?.Dispose();
        onPressDown = onPressUp = null;
    }
}
