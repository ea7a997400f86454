/*
 * Sound playback goes through a replaceable backend that hands back an opaque handle for each
 * playing sound. AudioSource keeps the handle of its latest Play and uses it to stop, query or
 * change the volume of that sound. Requests are also logged by clip name in Audio, whether or not
 * the backend makes a sound.
 */
namespace Velmora.Engine;

/// <summary>A sound. The samples are mono 16-bit PCM made in code.</summary>
public sealed class AudioClip(string name, short[] samples, int sampleRate = 22050)
{
    public string Name { get; } = name;

    public short[] Samples { get; } = samples;

    public int SampleRate { get; } = sampleRate;

    /// <summary>
    /// Seconds, as mono data has one sample per tick: 11,025 samples at 22,050 Hz give 0.5.
    /// </summary>
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>What the host provides to play sounds; the default plays nothing.</summary>
public interface IAudioBackend
{
    object? Play(AudioClip clip, float volume, bool loop);

    void Stop(object handle);

    bool IsPlaying(object handle);

    void SetVolume(object handle, float volume);
}

public sealed class SilentAudioBackend : IAudioBackend
{
    public object? Play(AudioClip clip, float volume, bool loop) => null;

    public void Stop(object handle)
    {
    }

    public bool IsPlaying(object handle) => false;

    public void SetVolume(object handle, float volume)
    {
    }
}

public static class Audio
{
    public static IAudioBackend Backend { get; set; } = new SilentAudioBackend();

    // kept for tests; a long session must not grow it without end
    internal const int PlayedClipsKept = 1024;

    /// <summary>The clips asked to play, newest last, at most the last 1,024 (tests read it).</summary>
    public static List<string> PlayedClips { get; } = [];

    internal static void Reset()
    {
        PlayedClips.Clear();
    }

    internal static void NotePlayed(string name)
    {
        if (PlayedClips.Count >= PlayedClipsKept)
        {
            // Dropping the oldest half at once keeps trimming rare: at 1,024 names, 512 go and the
            // new one makes 513.
            PlayedClips.RemoveRange(0, PlayedClipsKept / 2);
        }

        PlayedClips.Add(name);
    }
}

/// <summary>Plays a clip on this object.</summary>
public sealed class AudioSource : Component
{
    /// <summary>
    /// Null when nothing was started, after Stop, or when the backend returned no handle.
    /// </summary>
    private object? handle;
    private float volume = 1f;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    public bool Mute { get; set; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (handle is not null)
            {
                Audio.Backend.SetVolume(handle, Mute ? 0 : volume);
            }
        }
    }

    public bool IsPlaying => handle is not null && Audio.Backend.IsPlaying(handle);

    public void Play()
    {
        if (Clip is null)
        {
            return;
        }

        // Without this, the old sound's handle would be overwritten and a loop could no longer be
        // stopped.
        Stop();
        Audio.NotePlayed(Clip.Name);
        handle = Audio.Backend.Play(Clip, Mute ? 0 : volume, Loop);
    }

    public void PlayOneShot(AudioClip clip)
    {
        Audio.NotePlayed(clip.Name);
        // The handle is dropped, so Stop, Volume and disabling don't reach this sound, and
        // one-shots can overlap.
        Audio.Backend.Play(clip, Mute ? 0 : volume, false);
    }

    public void Stop()
    {
        if (handle is not null)
        {
            Audio.Backend.Stop(handle);
            handle = null;
        }
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    /// <summary>
    /// World disables a component before destroying it, so this ends loops in both cases.
    /// </summary>
    protected internal override void OnDisable() => Stop();
}
