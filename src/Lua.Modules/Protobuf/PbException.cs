namespace Pesk.Lua.Modules.Protobuf;

/// <summary>A failure of a <c>pb</c> call whose message goes to the script as it is.</summary>
internal sealed class PbException(string message) : Exception(message);
