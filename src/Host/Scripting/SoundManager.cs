using System.Collections;
using Pesk.Engine.Assets;
using Pesk.Engine.Audio;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Routines;
using Pesk.Engine.Storage;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;

namespace Pesk.Host.Scripting;

/// <summary>
/// Music and sound effects for the scripts: one music source (channel 0) and effect channels
/// by script-chosen id, all on the manager's scene object; volumes from the preferences
/// "BgmVal" and "SoundVal".
/// </summary>
public sealed class SoundManager : Manager
{
    private AudioSource? BgmAudioSource;
    private readonly Dictionary<int, AudioSource> sourceList = new();

    public AudioSource? Music => BgmAudioSource;

    public IReadOnlyDictionary<int, AudioSource> Channels => sourceList;

    protected override void Start()
    {
        BgmAudioSource = SceneObject.AddComponent<AudioSource>();
        BgmAudioSource.PlayOnAwake = false;
    }

    /// <summary>Scripts' <c>Start</c>: sets up the music source unless it is there already.</summary>
    internal void ScriptStart()
    {
        if (BgmAudioSource is { IsAlive: true })
            return;
        Start();
    }

    private static float Pref(string key) => Preferences.Current.GetFloat(key, 0f);

    public AudioSource? AddSource(int id)
    {
        if (sourceList.ContainsKey(id))
        {
            LOG.Error("SoundManager.AddSource: channel {0} exists already", id);
            return sourceList[id];
        }
        var source = SceneObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        sourceList[id] = source;
        return source;
    }

    public void PlayAudio(AudioClip clip, int type, bool loop, bool wait)
    {
        if (clip is null)
            return;
        if (type == 0)
        {
            if (BgmAudioSource is null)
            {
                LOG.Error("SoundManager.PlayAudio: the music source is not ready yet");
                return;
            }
            if (BgmAudioSource.Clip == clip)
            {
                BgmAudioSource.Stop();
                BgmAudioSource.Enabled = false;
            }
            BgmAudioSource.Clip = clip;
            BgmAudioSource.Loop = loop;
            BgmAudioSource.Volume = Pref("BgmVal");
            BgmAudioSource.Enabled = true;
            BgmAudioSource.Play();
            return;
        }
        if (!sourceList.TryGetValue(type, out var channel))
        {
            channel = AddSource(type)!;
            EngineLog.Info("sourceList[type]" + channel);
        }
        else if (wait && channel.IsPlaying && channel.Clip is { } current && current.Name == clip.Name)
        {
            return;
        }
        channel.Clip = clip;
        channel.Loop = loop;
        channel.Volume = Pref("SoundVal");
        channel.Play();
    }

    public void StopAudio(string audioName, bool isStop)
    {
        foreach (var channel in sourceList.Values)
        {
            if (channel.Clip?.Name != audioName)
                continue;
            if (isStop)
                channel.Pause();
            else
                channel.Play();
        }
    }

    public void SetAudioValue(string audioName, float value)
    {
        if (audioName == "BgmVal")
        {
            if (BgmAudioSource is not null)
                BgmAudioSource.Volume = value;
            return;
        }
        foreach (var channel in sourceList.Values)
            channel.Volume = value;
    }

    public void UpdateAudioVal()
    {
        var v = Pref("BgmVal");
        foreach (var channel in sourceList.Values)
            channel.Volume = v;
    }

    public bool AudioIsTrue(string audioName) => sourceList.Values.Any(c => c.Clip?.Name == audioName);

    public void DeleteAudio(string audioName)
    {
        foreach (var (id, channel) in sourceList.Where(p => p.Value.Clip?.Name == audioName).ToList())
        {
            sourceList.Remove(id);
            channel.Stop();
            channel.Destroy();
        }
    }

    public void LoadAll()
    {
        if (BgmAudioSource?.Clip is { } music && !music.LoadAudioData())
            LOG.Error("load BgmAudioSource clip failed");
        foreach (var channel in sourceList.Values)
        {
            if (channel.Clip is { } clip && !clip.LoadAudioData())
                LOG.Error("load item clip failed");
        }
    }

    public void StopAll()
    {
        if (BgmAudioSource is not null)
        {
            if (BgmAudioSource.Clip is { } music && !music.UnloadAudioData())
                LOG.Error("unload BgmAudioSource clip failed");
            BgmAudioSource.Stop();
            BgmAudioSource.Clip = null;
        }
        foreach (var channel in sourceList.Values)
        {
            if (channel.Clip is { } clip && !clip.UnloadAudioData())
                LOG.Error("unload item clip failed");
            channel.Stop();
            channel.Clip = null;
        }
    }

    /// <summary>Waits for the length of the source's clip, then destroys <paramref name="obj"/>.</summary>
    public IEnumerator RemoAudio(SceneObject? obj, AudioSource? audioClip)
    {
        if (obj is null || audioClip is null || !obj.IsAlive || !audioClip.IsAlive)
            yield break;
        yield return new WaitForSeconds(audioClip.Clip?.Length ?? 0f);
        if (obj.IsAlive)
            obj.Destroy();
    }
}
