using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skyrune.Engine.Raylib;

/// <summary>
/// The audio device through the library: the engine's sound players are mirrored onto it by a
/// <see cref="VoiceMirror"/>. Without a device everything stays silent, with one log line.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    private readonly RaylibVoices device = new();
    private readonly VoiceMirror mirror;
    private readonly IDebugLog log;
    private float master = 1f;

    /// <summary>How long opening or closing the device may take before the game goes on without it.</summary>
    public static readonly TimeSpan DeviceLimit = TimeSpan.FromSeconds(3);

    public RaylibAudio(IDebugLog log)
    {
        this.log = log;
        mirror = new VoiceMirror(device);
        AlsaQuiet.Install();
        // Opening waits on the sound server, and one that takes the connection and never answers (PulseAudio
        // stopped) held the window blank for a minute. Past the limit the run is silent; the device the
        // library may open later is never used.
        var opened = false;
        if (!OffThread(() => { RL.InitAudioDevice(); opened = RL.IsAudioDeviceReady(); }, "audio open"))
        {
            log.Warning($"The audio device did not open within {DeviceLimit.TotalSeconds:0} s: the game runs silent.");
            return;
        }
        Ready = opened;
        if (!Ready) log.Warning("No audio device: the game runs silent.");
        else log.Info("Audio device ready.");
    }

    /// <summary>Runs a device call on a thread of its own; false when it did not end within <see cref="DeviceLimit"/>.</summary>
    private static bool OffThread(Action call, string name)
    {
        var thread = new Thread(() =>
        {
            try { call(); }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        }) { IsBackground = true, Name = name };
        thread.Start();
        return thread.Join(DeviceLimit);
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
        if (Ready) mirror.Sync(sources);
    }

    /// <summary>Silences everything (window lost focus) or brings the sound back.</summary>
    public void SetSuspended(bool suspended)
    {
        if (Ready) RL.SetMasterVolume(suspended ? 0f : master);
    }

    public void Dispose()
    {
        if (!Ready) return;
        mirror.Clear();
        device.Dispose();
        // Closing joins the library's audio thread, and that thread waits forever on a sound server that went
        // away during the run (PulseAudio stopped or restarted): the game would never end. The end of the
        // process frees the device anyway.
        if (!OffThread(RL.CloseAudioDevice, "audio close"))
            log.Warning($"The audio device did not close within {DeviceLimit.TotalSeconds:0} s (its sound server may have gone away); the game ends without it.");
    }

    /// <summary>Voices as sound aliases of one converted sound per clip.</summary>
    private sealed class RaylibVoices : IVoiceDevice, IDisposable
    {
        private readonly Dictionary<int, Sound> clips = new();
        private readonly List<Sound> voices = new();
        private readonly Stack<int> free = new();

        public int CreateVoice(AudioClip clip)
        {
            var alias = RL.LoadSoundAlias(BaseSound(clip));
            if (free.Count > 0) { var id = free.Pop(); voices[id] = alias; return id; }
            voices.Add(alias);
            return voices.Count - 1;
        }

        public void DestroyVoice(int voice)
        {
            RL.UnloadSoundAlias(voices[voice]);
            voices[voice] = default;
            free.Push(voice);
        }

        public void Play(int voice) => RL.PlaySound(voices[voice]);
        public void Stop(int voice) => RL.StopSound(voices[voice]);
        public void Pause(int voice) => RL.PauseSound(voices[voice]);
        public void Resume(int voice) => RL.ResumeSound(voices[voice]);
        public bool IsPlaying(int voice) => RL.IsSoundPlaying(voices[voice]);
        public void SetVolume(int voice, float volume) => RL.SetSoundVolume(voices[voice], volume);
        public void SetPitch(int voice, float pitch) => RL.SetSoundPitch(voices[voice], pitch);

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

        public void Dispose()
        {
            foreach (var s in clips.Values) RL.UnloadSound(s);
            clips.Clear();
        }
    }
}
