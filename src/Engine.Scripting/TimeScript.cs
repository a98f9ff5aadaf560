using Pesk.Engine.Core;
using Pesk.Engine.Platform;
using Pesk.Lua;

namespace Pesk.Engine.Scripting;

/// <summary><c>Engine.Time</c> and <c>Engine.Screen</c> (with <c>Engine.ScreenOrientation</c>), read from the current engine runtime.</summary>
internal static class TimeScript
{
    internal static void Register(LuaState lua, EngineTypeOptions options)
    {
        lua.RegisterStaticType("Engine.Time")
            .StaticReadOnly("deltaTime", () => Time.DeltaTime)
            .StaticReadOnly("unscaledDeltaTime", () => Time.UnscaledDeltaTime)
            .StaticReadOnly("time", () => Time.Time)
            .StaticReadOnly("unscaledTime", () => Time.UnscaledTime)
            .StaticReadOnly("realtimeSinceStartup", () => Time.RealtimeSinceStartup)
            .StaticReadOnly("timeSinceLevelLoad", () => Time.TimeSinceLevelLoad)
            .StaticReadOnly("frameCount", () => Time.FrameCount)
            .StaticReadOnly("fixedDeltaTime", () => options.FixedDeltaTime)
            .StaticProperty("timeScale", () => Time.TimeScale, v => Time.TimeScale = v)
            .StaticProperty("maximumDeltaTime", () => Time.MaximumDeltaTime, v => Time.MaximumDeltaTime = v);

        lua.RegisterStaticType("Engine.Screen")
            .StaticReadOnly("width", () => Runtime.Current.ScreenWidth)
            .StaticReadOnly("height", () => Runtime.Current.ScreenHeight)
            .StaticReadOnly("dpi", () => PlatformFacts.Current.ScreenDpi)
            .StaticReadOnly("orientation", () => Orientation(Runtime.Current))
            .StaticProperty("sleepTimeout", () => Runtime.Current.SleepTimeout, v => Runtime.Current.SleepTimeout = v);
        lua.RegisterEnum<ScreenOrientation>("Engine.ScreenOrientation");
    }

    /// <summary>A desktop window does not turn: it is landscape when at least as wide as it is high.</summary>
    private static ScreenOrientation Orientation(Runtime runtime) =>
        runtime.ScreenWidth >= runtime.ScreenHeight ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    private static GameTime Time => Runtime.Current.Time;
}
