namespace Skyrune.Engine;

/// <summary>Mono PCM samples in [-1, 1], made by code.</summary>
public sealed class AudioClip
{
    private static int nextId;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
    public override string ToString() => Name;
}

public enum AudioChannel { Effects, Music }

/// <summary>The player's mix: master, music and effects levels (0 to 1), mute, and silence while the game is paused.</summary>
public sealed class AudioMix
{
    private float master = 1f, music = 1f, effects = 1f;
    public float Master { get => master; set => master = Math.Clamp(value, 0f, 1f); }
    public float Music { get => music; set => music = Math.Clamp(value, 0f, 1f); }
    public float Effects { get => effects; set => effects = Math.Clamp(value, 0f, 1f); }
    public bool Muted { get; set; }
    public bool Paused { get; set; }

    public float For(AudioChannel channel)
        => Muted || Paused ? 0f : master * (channel == AudioChannel.Music ? music : effects);
}

/// <summary>
/// A sound player. Its play position is advanced by the engine (time × pitch), so both backends
/// agree on what is playing; the backend mirrors the state to the device.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public AudioChannel Channel { get; set; }
    /// <summary>The volume after the player's mix.</summary>
    public float EffectiveVolume => Owner?.Scene?.Host is { } host ? Volume * host.AudioMix.For(Channel) : Volume;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool IsPlaying { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public float Position { get; private set; }
    /// <summary>Bumped on every Play, so a backend can restart the voice.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        if (Clip == null) return;
        IsPlaying = true;
        Position = 0;
        PlayCount++;
        if (Owner.Scene != null) Host.Audio.OnPlay(this);
    }

    public void Stop()
    {
        IsPlaying = false;
        Position = 0;
    }

    internal void Advance(float unscaledDt)
    {
        if (!IsPlaying || Clip == null) return;
        if (!IsActiveAndEnabled) return;
        Position += unscaledDt * MathF.Max(0f, Pitch);
        if (Position < Clip.Length) return;
        if (Loop && Clip.Length > 0) Position %= Clip.Length;
        else { IsPlaying = false; Position = 0; }
    }

    protected internal override void OnDestroy() => Stop();
}

/// <summary>The sound device. No device means silence and one log line, never a crash.</summary>
public interface IAudioOutput
{
    /// <summary>0 mutes everything (used while the window has no focus).</summary>
    float MasterVolume { get; set; }
    void OnPlay(AudioSource source);
    /// <summary>Called once a frame after the step, with every live source of the scene.</summary>
    void Sync(IReadOnlyList<AudioSource> sources);
}

/// <summary>Silence; keeps a count of plays by clip name for tests.</summary>
public sealed class RecordingAudio : IAudioOutput
{
    public float MasterVolume { get; set; } = 1f;
    public List<(long Frame, string Clip, float Pitch, float Volume)> Plays { get; } = new();
    public Func<long>? FrameSource { get; set; }

    public void OnPlay(AudioSource source)
        => Plays.Add((FrameSource?.Invoke() ?? 0, source.Clip?.Name ?? "", source.Pitch, source.Volume));

    public void Sync(IReadOnlyList<AudioSource> sources) { }

    public int CountOf(string clip) => Plays.Count(p => p.Clip == clip);
}

/// <summary>Silence that keeps nothing (long headless runs).</summary>
public sealed class SilentAudio : IAudioOutput
{
    public float MasterVolume { get; set; } = 1f;
    public void OnPlay(AudioSource source) { }
    public void Sync(IReadOnlyList<AudioSource> sources) { }
}
