using Pesk.Engine.Core;
using Pesk.Engine.Input;
using Pesk.Engine.Platform;
using Pesk.Host.Scripting;

namespace Pesk.Host.App;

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

    protected override void Update()
    {
        if (Runtime.Input.GetKey(KeyCode.Escape))
            Util.CallMethod("Game", "CheckApplicationQuit");
    }

    protected override void OnApplicationPause(bool paused)
    {
        using var fn = Util.GetFunction("Game.OnApplicationPause", false);
        fn?.Call(paused);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        using var fn = Util.GetFunction("Game.OnApplicationFocus", false);
        fn?.Call(focused);
    }
}
