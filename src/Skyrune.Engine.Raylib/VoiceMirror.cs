namespace Skyrune.Engine.Raylib;

/// <summary>The few things a sound device does with voices; one voice plays one clip.</summary>
public interface IVoiceDevice
{
    /// <summary>A new voice for the clip (the device converts the clip once and shares it).</summary>
    int CreateVoice(AudioClip clip);
    void DestroyVoice(int voice);
    void Play(int voice);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
}

/// <summary>
/// Mirrors the engine's sound players onto a device each frame: a voice is made when a player first plays,
/// restarted on every new Play, paused while the pitch is 0 or the player's object is inactive, resumed
/// after, restarted when a looping clip runs out on the device, stopped when the player stops, and
/// destroyed when the player is gone (its scene was unloaded or its object destroyed).
/// </summary>
public sealed class VoiceMirror
{
    private sealed class Voice
    {
        public int Id;
        public int ClipId;
        public int PlayCount;
        public bool Paused;
        public long SeenFrame;
    }

    private readonly IVoiceDevice device;
    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> gone = new();
    private long frame;

    public VoiceMirror(IVoiceDevice device) => this.device = device;

    public int VoiceCount => voices.Count;

    public void Sync(IReadOnlyList<AudioSource> sources)
    {
        frame++;
        for (var i = 0; i < sources.Count; i++) SyncOne(sources[i]);

        gone.Clear();
        foreach (var (source, voice) in voices)
            if (voice.SeenFrame != frame) gone.Add(source);
        foreach (var source in gone) Drop(source);
    }

    private void Drop(AudioSource source)
    {
        var v = voices[source];
        device.Stop(v.Id);
        device.DestroyVoice(v.Id);
        voices.Remove(source);
    }

    private void SyncOne(AudioSource s)
    {
        var clip = s.Clip;
        voices.TryGetValue(s, out var v);
        if (clip == null || clip.Samples.Length == 0)
        {
            if (v != null)
            {
                device.Stop(v.Id);
                v.SeenFrame = frame;
            }
            return;
        }
        if (v != null && v.ClipId != clip.Id)
        {
            Drop(s);
            v = null;
        }
        // A player that is not playing needs no voice yet (and its clip need not be converted for the device).
        if (v == null && !s.IsPlaying) return;
        if (v == null)
        {
            // A fresh voice sounds for the play that is going on now.
            v = new Voice { Id = device.CreateVoice(clip), ClipId = clip.Id, PlayCount = s.PlayCount - 1 };
            voices[s] = v;
        }
        v.SeenFrame = frame;

        if (!s.IsPlaying)
        {
            if (device.IsPlaying(v.Id) || v.Paused) device.Stop(v.Id);
            v.Paused = false;
            v.PlayCount = s.PlayCount;
            return;
        }

        var audible = s.Pitch > 0f && s.IsActiveAndEnabled;
        device.SetVolume(v.Id, Math.Clamp(s.EffectiveVolume, 0f, 1f));
        if (s.Pitch > 0f) device.SetPitch(v.Id, Math.Clamp(s.Pitch, 0.05f, 4f));

        if (v.PlayCount != s.PlayCount)
        {
            v.PlayCount = s.PlayCount;
            device.Stop(v.Id);
            v.Paused = false;
            device.Play(v.Id);
            if (!audible) { device.Pause(v.Id); v.Paused = true; }
            return;
        }

        if (!audible)
        {
            if (!v.Paused && device.IsPlaying(v.Id)) { device.Pause(v.Id); v.Paused = true; }
            return;
        }
        if (v.Paused) { device.Resume(v.Id); v.Paused = false; }
        else if (s.Loop && !device.IsPlaying(v.Id)) device.Play(v.Id);
    }

    /// <summary>Stops and destroys every voice.</summary>
    public void Clear()
    {
        gone.Clear();
        foreach (var source in voices.Keys) gone.Add(source);
        foreach (var source in gone) Drop(source);
    }
}
