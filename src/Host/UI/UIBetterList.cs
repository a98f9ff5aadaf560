namespace Pesk.Host.UI;

/// <summary>The UI's copy of <see cref="BetterList{T}"/>, with the same behaviour.</summary>
public sealed class UIBetterList<T> : BetterList<T>
{
}
