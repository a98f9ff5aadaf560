using Pesk.Engine.Assets;
using Pesk.Engine.Audio;
using Pesk.Engine.Backend;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Input;
using Pesk.Engine.Rendering;
using Pesk.Engine.UI;

namespace Pesk.Engine.Tests.Backend;

/// <summary>A runtime takes every part from the backend it is given, not from the null backend.</summary>
public sealed class BackendPartsTests
{
    [Fact]
    public void A_runtime_plays_measures_reads_input_and_keeps_time_through_its_backend()
    {
        var backend = new PartsBackend();
        var rt = new Runtime(backend);
        try
        {
            Assert.Same(backend.Audio, rt.Audio.Device);
            Assert.True(rt.Audio.IsAudioOn);
            var source = rt.CreateObject("speaker").AddComponent<AudioSource>();
            rt.Tick(0.1);
            source.PlayOneShot(AudioClip.Create("blip", 100, 1, 1000));
            Assert.Equal(1, backend.Device.Plays);

            var label = rt.CreateObject("label", new RectTransform(), null).AddComponent<Text>();
            label.FontSize = 20;
            label.Value = "abcd";
            Assert.Equal(4 * 7f, label.PreferredWidth);

            // A press and its release delivered in one poll: down (and held) in that frame, up in the next.
            backend.Source.Events.Add((KeyCode.Space, true));
            backend.Source.Events.Add((KeyCode.Space, false));
            rt.Tick(0.1);
            Assert.True(rt.Input.GetKeyDown(KeyCode.Space));
            Assert.True(rt.Input.GetKey(KeyCode.Space));
            rt.Tick(0.1);
            Assert.True(rt.Input.GetKeyUp(KeyCode.Space));
            Assert.False(rt.Input.GetKey(KeyCode.Space));

            var before = rt.Time.RealtimeSinceStartup;
            backend.Screen.Advance(2.5);
            Assert.Equal(before + 2.5, rt.Time.RealtimeSinceStartup, 9);
        }
        finally
        {
            rt.Shutdown();
        }
    }

    /// <summary>The null backend's screen and clock with input, text, readback and sound of its own.</summary>
    private sealed class PartsBackend : IBackend
    {
        public HeadlessBackend Screen { get; } = new();

        public QueuedInput Source { get; } = new();

        public CountingDevice Device { get; } = new();

        public int ScreenWidth => Screen.ScreenWidth;

        public int ScreenHeight => Screen.ScreenHeight;

        public bool CloseRequested => false;

        public IInputSource Input => Source;

        public ITextMeasurer TextMeasurer { get; } = new SevenPixels();

        public IRenderTextureReader RenderTextureReader => Screen;

        public IAudioDevice Audio => Device;

        public IFrameClock Clock => Screen;

        public void Render(Runtime runtime) => Screen.Render(runtime);

        public bool SaveScreenshot(string path) => false;
    }

    private sealed class QueuedInput : IInputSource
    {
        public List<(KeyCode Key, bool Down)> Events { get; } = new();

        public void Poll(InputState input)
        {
            foreach (var (key, down) in Events)
            {
                if (down)
                    input.PressKey(key);
                else
                    input.ReleaseKey(key);
            }
            Events.Clear();
        }
    }

    private sealed class SevenPixels : ITextMeasurer
    {
        public float GetAdvance(Font? font, float fontSize, int codepoint, bool bold) => 7;

        public TextLineMetrics GetLineMetrics(Font? font, float fontSize, bool bold) => new(8, 2, 10);
    }

    private sealed class CountingDevice : IAudioDevice
    {
        public int Plays { get; private set; }

        public string Name => "counting";

        public bool IsAvailable => true;

        public int Play(AudioClip clip, double startSeconds, float volume, float pitch, bool loop) => ++Plays;

        public void SetMasterVolume(float volume)
        {
        }

        public void Stop(int voice)
        {
        }

        public void Pause(int voice)
        {
        }

        public void Resume(int voice)
        {
        }

        public void Seek(int voice, double seconds)
        {
        }

        public void SetVolume(int voice, float volume)
        {
        }

        public void SetPitch(int voice, float pitch)
        {
        }

        public void SetLoop(int voice, bool loop)
        {
        }

        public void ReleaseClip(AudioClip clip)
        {
        }

        public void Update()
        {
        }
    }
}
