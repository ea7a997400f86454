using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Audio;

namespace Velmora.Engine.Desktop;

/// <summary>Plays engine clips through MonoGame (OpenAL).</summary>
public sealed class MonoGameAudio : IAudioBackend
{
    private readonly ConditionalWeakTable<AudioClip, SoundEffect> effects = [];
    private readonly List<SoundEffectInstance> live = [];

    private MonoGameAudio()
    {
    }

    /// <summary>The MonoGame backend, or null (logged once) when there is no audio device.</summary>
    public static MonoGameAudio? TryCreate()
    {
        try
        {
            // touching the device up front: a missing one throws here, not on the first click sound
            using var probe = new SoundEffect(new byte[64], 22050, AudioChannels.Mono);
            using var instance = probe.CreateInstance();
            instance.Volume = 0;
            return new MonoGameAudio();
        }
        // NoAudioHardwareException, missing OpenAL, anything: play silently
        catch (Exception)
        {
            Log.Warning("Audio: no device, sound off");
            return null;
        }
    }

    public object? Play(AudioClip clip, float volume, bool loop)
    {
        if (clip.Samples.Length == 0)
        {
            return null;
        }

        try
        {
            Sweep();
            var effect = effects.GetValue(clip, Build);
            var instance = effect.CreateInstance();
            instance.IsLooped = loop;
            instance.Volume = Math.Clamp(volume, 0f, 1f);
            instance.Play();
            live.Add(instance);
            return instance;
        }
        // a sound that cannot play must not stop the game
        catch (Exception e)
        {
            Log.Warning($"Audio: cannot play {clip.Name}: {e.Message}");
            return null;
        }
    }

    public void Stop(object handle)
    {
        if (handle is SoundEffectInstance i && !i.IsDisposed)
        {
            i.Stop();
            i.Dispose();
        }
    }

    public bool IsPlaying(object handle) => handle is SoundEffectInstance { IsDisposed: false, State: SoundState.Playing };

    public void SetVolume(object handle, float volume)
    {
        if (handle is SoundEffectInstance { IsDisposed: false } i)
        {
            i.Volume = Math.Clamp(volume, 0f, 1f);
        }
    }

    // one-shot sounds nobody stops would otherwise hold their OpenAL sources
    private void Sweep()
    {
        live.RemoveAll(static i =>
        {
            if (i.IsDisposed)
            {
                return true;
            }

            if (i.State == SoundState.Stopped)
            {
                i.Dispose();
                return true;
            }

            return false;
        });
    }

    private static SoundEffect Build(AudioClip clip)
    {
        var bytes = new byte[clip.Samples.Length * 2];
        Buffer.BlockCopy(clip.Samples, 0, bytes, 0, bytes.Length);
        if (!BitConverter.IsLittleEndian)
        {
            for (var k = 0; k < bytes.Length; k += 2)
            {
                (bytes[k], bytes[k + 1]) = (bytes[k + 1], bytes[k]);
            }
        }

        return new SoundEffect(bytes, clip.SampleRate, AudioChannels.Mono);
    }
}
