namespace Convoy.Platform;

/// <summary>
/// One clip sounding from one source: the main clip of an <see cref="AudioSource"/> or one of its
/// one-shots. A voice lives from its start until it is stopped or, unless it loops, until its clip
/// has played through in real time; restarting a source makes a new voice with a new
/// <see cref="Id"/>. The desktop host mirrors voices onto its sound device: start a sound for each
/// new id, stop it when the id disappears, and apply <see cref="Volume"/>, <see cref="Pitch"/> and
/// <see cref="Loop"/> every frame (they follow the source live).
/// </summary>
public sealed class AudioVoice
{
    private readonly AudioSystem _system;

    internal AudioVoice(AudioSystem system, long id, AudioSource source, AudioClip clip, bool isOneShot, float volumeScale, int startFrame)
    {
        _system = system;
        Begin(id, source, clip, isOneShot, volumeScale, startFrame);
    }

    /// <summary>A voice not yet begun, waiting in the system's spares.</summary>
    internal AudioVoice(AudioSystem system)
    {
        _system = system;
        IsActive = false;
    }

    /// <summary>Unique within the process; never reused (a recycled voice object gets a new one).</summary>
    public long Id { get; private set; }

    public AudioSource Source { get; private set; } = null!;

    public AudioClip Clip { get; private set; } = null!;

    public bool IsOneShot { get; private set; }

    /// <summary>The one-shot's volume scale; 1 for a main clip.</summary>
    public float VolumeScale { get; private set; }

    /// <summary>Seconds into the clip, as tracked here in real time.</summary>
    public float Time { get; internal set; }

    public bool IsPaused { get; internal set; }

    /// <summary>False once the voice has ended (finished, stopped, or its source went away).</summary>
    public bool IsActive { get; internal set; } = true;

    /// <summary>One-shots never loop; a main clip loops while its source's <see cref="AudioSource.Loop"/> is on.</summary>
    public bool Loop => !IsOneShot && Source.Loop;

    public float Pitch => Source.Pitch;

    /// <summary>Loudness to play at, in [0, 1]: the source's volume (0 when muted) × the volume scale × the master volume.</summary>
    public float Volume => Source.Mute ? 0f : Math.Clamp(Source.Volume * VolumeScale * _system.MasterVolume, 0f, 1f);

    /// <summary>Bumped when the voice is paused, resumed or moved to another time, so a host knows to re-sync it.</summary>
    public int Revision { get; internal set; }

    internal int StartFrame { get; private set; }

    /// <summary>Makes this object a new voice from its start: used on creation and when the system recycles an ended voice.</summary>
    internal void Begin(long id, AudioSource source, AudioClip clip, bool isOneShot, float volumeScale, int startFrame)
    {
        Id = id;
        Source = source;
        Clip = clip;
        IsOneShot = isOneShot;
        VolumeScale = volumeScale;
        StartFrame = startFrame;
        Time = 0f;
        IsPaused = false;
        IsActive = true;
        Revision = 0;
    }

    public override string ToString() => $"{Clip.Name} on {Source} #{Id}";
}
