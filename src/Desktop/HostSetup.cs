using Pesk.Engine.Core;
using Pesk.Host.App;

namespace Pesk.Desktop;

/// <summary>Makes the host's components known to the engine's templates.</summary>
internal static class HostSetup
{
    public static void Register(Runtime runtime) => runtime.Components.RegisterAssembly(typeof(AppMain).Assembly);
}
