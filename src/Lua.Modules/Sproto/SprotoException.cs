namespace Pesk.Lua.Modules.Sproto;

/// <summary>A failure of a <c>sproto.core</c> call whose message goes to the script as it is.</summary>
internal sealed class SprotoException(string message) : Exception(message);
