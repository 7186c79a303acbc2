using System.Globalization;
using Convoy.Platform;
using Zandrel;

namespace Convoy.Game;

/// <summary>
/// Plays the game's music and effects from the sound sources of the main scene (music found by the
/// name of its object, effects by index or name) and applies the stored sound option.
/// </summary>
public sealed class MGSound : SceneSingleton<MGSound>
{
    /// <summary>Music sources, found by the name of their object.</summary>
    public List<AudioSource> Bgm_Audio = [];

    /// <summary>Effect sources, addressed by index and found by name.</summary>
    public List<AudioSource> Eff_Audio = [];

    /// <summary>Starts the first music source named <paramref name="name"/> unless it is playing.</summary>
    public void PlayBGMSound(string name, bool loop)
    {
        var source = Find(Bgm_Audio, name);
        if (source == null || source.IsPlaying)
        {
            return;
        }

        source.Loop = loop;
        source.Play();
    }

    public void StopBGMrSound(string name) => Find(Bgm_Audio, name)?.Stop();

    /// <summary>Starts effect <paramref name="idx"/> from the beginning, also when it is playing.</summary>
    public void PlayEffectSound(int idx, bool loop)
    {
        if (idx < 0 || idx >= Eff_Audio.Count || Eff_Audio[idx] == null)
        {
            Log.Error("There is no effect sound " + idx.ToString(CultureInfo.InvariantCulture) + ".");
            return;
        }

        var source = Eff_Audio[idx];
        source.Loop = loop;
        source.Play();
    }

    public void StopEffectSound(string name) => Find(Eff_Audio, name)?.Stop();

    /// <summary>With the stored option off (1): every source silent.</summary>
    public void SoundOffLoad()
    {
        if (MNDataSave.Instance.GetSoundOption() != 1)
        {
            return;
        }

        SetVolume(Eff_Audio, 0f);
        SetVolume(Bgm_Audio, 0f);
    }

    /// <summary>With the stored option on (0): effects at full volume, music at half.</summary>
    public void SoundOnLoad()
    {
        if (MNDataSave.Instance.GetSoundOption() != 0)
        {
            return;
        }

        SetVolume(Eff_Audio, 1f);
        SetVolume(Bgm_Audio, 0.5f);
    }

    private static AudioSource? Find(List<AudioSource> sources, string name)
    {
        foreach (var source in sources)
        {
            if (source is { IsDestroyed: false } && source.GameObject.Name == name)
            {
                return source;
            }
        }

        return null;
    }

    private static void SetVolume(List<AudioSource> sources, float volume)
    {
        foreach (var source in sources)
        {
            if (source != null)
            {
                source.Volume = volume;
            }
        }
    }
}
