namespace Pesk.Host.UI;

/// <summary>
/// What the small controls need of an animator-state player on their object: play a named
/// state, and how far the current state of the first layer has played (1 = once through).
/// </summary>
public interface IAnimatorStatePlayer
{
    void Play(string state);

    float NormalizedTime { get; }
}
