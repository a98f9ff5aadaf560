using Pesk.Engine.Core;
using Pesk.Engine.UI;

namespace Pesk.Host.UI;

/// <summary>Long press: raises <see cref="onPress"/> once when the pointer stays down on the object for more than half a second of game time.</summary>
public class ButtonExtension : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Seconds the pointer must stay down.</summary>
    public const float PressSeconds = 0.5f;

    public readonly ActionEvent onPress = new();

    public bool isDown;
    public bool isPress;
    public float downTime;

    public void OnPointerDown(PointerEventData eventData)
    {
        downTime = 0;
        isDown = true;
        isPress = false;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        downTime = 0;
        isDown = false;
        isPress = false;
    }

    protected override void Update()
    {
        if (!isDown || isPress)
            return;
        downTime += Runtime.Time.DeltaTime;
        if (downTime > PressSeconds)
        {
            isPress = true;
            onPress.Invoke();
        }
    }
}
