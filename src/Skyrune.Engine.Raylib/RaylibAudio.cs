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
    private float master = 1f;

    public RaylibAudio(IDebugLog log)
    {
        mirror = new VoiceMirror(device);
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
        RL.CloseAudioDevice();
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
