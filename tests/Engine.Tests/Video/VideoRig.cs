using Pesk.Engine.Core;
using Pesk.Engine.Video;
using Pesk.Testing;
using Pesk.Testing.Video;

namespace Pesk.Engine.Tests.Video;

/// <summary>A headless runtime with one video player, stepped so that every tick finds the pictures it needs decoded.</summary>
internal sealed class VideoRig : IDisposable
{
    public VideoRig(VideoClip? clip = null)
    {
        Runtime = new Runtime();
        Player = Runtime.CreateObject("screen").AddComponent<VideoPlayer>();
        Player.PlayOnAwake = false;
        Player.LoopPointReached.AddListener(_ => LoopPoints++);
        Player.Finished.AddListener(_ => Finishes++);
        Player.ErrorReceived.AddListener(Errors.Add);
        Runtime.Tick(0.02);
        if (clip is not null)
            Player.Clip = clip;
    }

    public Runtime Runtime { get; }

    public VideoPlayer Player { get; }

    public int LoopPoints { get; private set; }

    public int Finishes { get; private set; }

    public List<string> Errors { get; } = [];

    /// <summary>The frame number written into the picture the player shows.</summary>
    public int Shown => TestClips.FrameNumber(Player.Texture!.Pixels!, Player.Width, Player.Height);

    /// <summary>Plays and ticks until the first picture is in (the clock still at 0).</summary>
    public void Start()
    {
        Player.Play();
        Frames.TickUntil(Runtime, () => Player.IsPrepared || Player.Error is not null, step: 0);
    }

    /// <summary>One frame of <paramref name="seconds"/>, once the worker has decoded what it will show.</summary>
    public void Step(double seconds)
    {
        if (Player.Stream is { } s && Player.IsPrepared)
            Frames.WaitUntil(() => s.IsDecodedThrough(Player.Time + seconds, Player.CurrentLoop), 10);
        Runtime.Tick(seconds);
    }

    public void Dispose() => Runtime.Shutdown();
}
