using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skyrune.Engine.Raylib;

/// <summary>
/// Mirrors the engine's sound players onto the audio device: one voice per player, started when the
/// player is played, paused while its pitch is 0 or its object is inactive, stopped when the player
/// stops or goes away. Without a device everything stays silent.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    private sealed class Voice
    {
        public Sound Sound;
        public int ClipId;
        public int PlayCount;
        public bool Paused;
        public long SeenFrame;
    }

    private readonly IDebugLog log;
    private readonly Dictionary<int, Sound> clips = new();
    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> gone = new();
    private float master = 1f;
    private long frame;

    public RaylibAudio(IDebugLog log)
    {
        this.log = log;
        try
        {
            AlsaQuiet.Install();
            RL.InitAudioDevice();
            Ready = RL.IsAudioDeviceReady();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Ready = false;
        }
        if (!Ready) log.Warning("No audio device: the game runs silent.");
        else log.Info("Audio device ready.");
    }

    public bool Ready { get; }

    public float MasterVolume
    {
        get => master;
        set
        {
            master = Math.Clamp(value, 0f, 1f);
            if (Ready) RL.SetMasterVolume(master);
        }
    }

    public void OnPlay(AudioSource source) { }

    public void Sync(IReadOnlyList<AudioSource> sources)
    {
        if (!Ready) return;
        frame++;
        for (var i = 0; i < sources.Count; i++) SyncOne(sources[i]);

        gone.Clear();
        foreach (var (source, voice) in voices)
            if (voice.SeenFrame != frame) gone.Add(source);
        foreach (var source in gone)
        {
            var v = voices[source];
            RL.StopSound(v.Sound);
            RL.UnloadSoundAlias(v.Sound);
            voices.Remove(source);
        }
    }

    private void SyncOne(AudioSource s)
    {
        var clip = s.Clip;
        voices.TryGetValue(s, out var v);
        if (clip == null || clip.Samples.Length == 0)
        {
            if (v != null)
            {
                RL.StopSound(v.Sound);
                v.SeenFrame = frame;
            }
            return;
        }
        if (v != null && v.ClipId != clip.Id)
        {
            RL.StopSound(v.Sound);
            RL.UnloadSoundAlias(v.Sound);
            voices.Remove(s);
            v = null;
        }
        // A player that is not playing needs no voice yet (and its clip need not be converted for the device).
        if (v == null && !s.IsPlaying) return;
        if (v == null)
        {
            // A fresh voice only sounds for plays made from now on.
            v = new Voice { Sound = RL.LoadSoundAlias(BaseSound(clip)), ClipId = clip.Id, PlayCount = s.IsPlaying ? s.PlayCount - 1 : s.PlayCount };
            voices[s] = v;
        }
        v.SeenFrame = frame;

        if (!s.IsPlaying)
        {
            if (RL.IsSoundPlaying(v.Sound) || v.Paused) RL.StopSound(v.Sound);
            v.Paused = false;
            v.PlayCount = s.PlayCount;
            return;
        }

        var audible = s.Pitch > 0f && s.IsActiveAndEnabled;
        RL.SetSoundVolume(v.Sound, Math.Clamp(s.Volume, 0f, 1f));
        if (s.Pitch > 0f) RL.SetSoundPitch(v.Sound, Math.Clamp(s.Pitch, 0.05f, 4f));

        if (v.PlayCount != s.PlayCount)
        {
            v.PlayCount = s.PlayCount;
            RL.StopSound(v.Sound);
            v.Paused = false;
            RL.PlaySound(v.Sound);
            if (!audible) { RL.PauseSound(v.Sound); v.Paused = true; }
            return;
        }

        if (!audible)
        {
            if (!v.Paused && RL.IsSoundPlaying(v.Sound)) { RL.PauseSound(v.Sound); v.Paused = true; }
            return;
        }
        if (v.Paused) { RL.ResumeSound(v.Sound); v.Paused = false; }
        else if (s.Loop && !RL.IsSoundPlaying(v.Sound)) RL.PlaySound(v.Sound);
    }

    private Sound BaseSound(AudioClip clip)
    {
        if (clips.TryGetValue(clip.Id, out var sound)) return sound;
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            sound = RL.LoadSoundFromWave(wave);
        }
        clips[clip.Id] = sound;
        return sound;
    }

    /// <summary>Pauses every voice (window lost focus) or lets them go on.</summary>
    public void SetSuspended(bool suspended)
    {
        if (!Ready) return;
        RL.SetMasterVolume(suspended ? 0f : master);
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var v in voices.Values) { RL.StopSound(v.Sound); RL.UnloadSoundAlias(v.Sound); }
        voices.Clear();
        foreach (var s in clips.Values) RL.UnloadSound(s);
        clips.Clear();
        RL.CloseAudioDevice();
    }
}
