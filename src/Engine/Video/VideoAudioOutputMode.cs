namespace Pesk.Engine.Video;

public enum VideoAudioOutputMode
{
    /// <summary>The clip's sound is not played (nor decoded).</summary>
    None = 0,

    /// <summary>The clip's sound plays on the runtime's audio device, at the player's volume.</summary>
    Direct = 1,
}
