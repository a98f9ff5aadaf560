using Pesk.Engine;

namespace Pesk.Host;

/// <summary>On "GameManager": records device information, starts the facade, forwards back key, pause and focus to the scripts.</summary>
public sealed class Main : Behaviour
{
    protected override void Awake()
    {
        var model = PlatformFacts.Current.DeviceModel ?? "";
        if (model.Length < 10)
            Util.SetDeviceInformation(DEVICE_NAME.OTHERS, DEVICE_TYPE.ANDROID);
        else
            Util.SetDeviceInformation(model.Contains("Xiaomi", StringComparison.Ordinal) ? DEVICE_NAME.XIAOMI : DEVICE_NAME.OTHERS, DEVICE_TYPE.ANDROID);
        Runtime.Input.MultiTouchEnabled = false;
    }

    protected override void Start() => AppFacade.Instance.StartUp();
}
