namespace Pesk.Host.Scripting;

/// <summary>The scripts' utility library. Each area of it lives in its own file.</summary>
public static partial class Util
{
}
