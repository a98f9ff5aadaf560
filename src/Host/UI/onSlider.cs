using Pesk.Engine.Core;
using Pesk.Engine.UI;
using Pesk.Host.Diagnostics;

namespace Pesk.Host.UI;

/// <summary>Tells scripts when the pointer goes down on and up from the slider of its object.</summary>
public class onSlider : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public Slider? controlSlider;
    public Action? onSliderDown;
    public Action? onSliderUp;

    protected override void Start()
    {
        controlSlider = GetComponent<Slider>();
        LOG.Log("Util.Onslider");
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        onSliderDown?.Invoke();
        LOG.Log("Util.Onslider Down  ");
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        onSliderUp?.Invoke();
        LOG.Log("Util.Onslider Up  ");
    }
}
