/*
 * VoiceMirror is run against a fake device, and the tests compare the exact calls it makes as
 * audio sources change. Setup plugs the mirror into the host through MirrorOutput, so changes to a
 * source reach the device only when a frame runs and Sync is called. Tests therefore change the
 * source, run frames, and then read the events with Take, which also empties the log so the next
 * check sees only newer calls.
 */
using Skyrune.Engine.Raylib;

namespace Skyrune.Engine.Tests;

public class VoiceMirrorTests
{
    /// <summary>
    /// Voices are numbered from 0 and numbers are not reused, so a voice made after voice 0 was
    /// freed is voice 1. Calls on a destroyed voice that read its entry throw, which makes use
    /// after freeing fail the test.
    /// </summary>
    private sealed class FakeDevice : IVoiceDevice
    {
        public readonly List<string> Events = new();
        public readonly Dictionary<int, (string Clip, bool Playing, float Volume, float Pitch)> Voices = new();
        private int next;

        public int CreateVoice(AudioClip clip) { Voices[next] = (clip.Name, false, 1, 1); Events.Add($"new {clip.Name}"); return next++; }
        public void DestroyVoice(int v) { Voices.Remove(v); Events.Add($"destroy {v}"); }
        public void Play(int v) { Voices[v] = Voices[v] with { Playing = true }; Events.Add($"play {v}"); }
        /// <summary>
        /// Stop and Pause leave the same state behind; only the event text tells them apart.
        /// </summary>
        public void Stop(int v) { Voices[v] = Voices[v] with { Playing = false }; Events.Add($"stop {v}"); }
        public void Pause(int v) { Voices[v] = Voices[v] with { Playing = false }; Events.Add($"pause {v}"); }
        public void Resume(int v) { Voices[v] = Voices[v] with { Playing = true }; Events.Add($"resume {v}"); }
        public bool IsPlaying(int v) => Voices[v].Playing;
        /// <summary>
        /// Volume and pitch changes are stored but not logged, so the expected event lists hold
        /// only creation, playback and destruction.
        /// </summary>
        public void SetVolume(int v, float volume) => Voices[v] = Voices[v] with { Volume = volume };
        public void SetPitch(int v, float pitch) => Voices[v] = Voices[v] with { Pitch = pitch };
        /// <summary>The device reached the end of the clip.</summary>
        public void Finish(int v) => Voices[v] = Voices[v] with { Playing = false };
        /// <summary>
        /// Copies before clearing, because the caller would otherwise get the same list, emptied.
        /// </summary>
        public List<string> Take() { var e = Events.ToList(); Events.Clear(); return e; }
    }

    private sealed class MirrorOutput(VoiceMirror mirror) : IAudioOutput
    {
        public float MasterVolume { get; set; } = 1;
        /// <summary>
        /// Empty on purpose of the tests: a play has to be noticed by the mirror from the sources
        /// handed to Sync.
        /// </summary>
        public void OnPlay(AudioSource source) { }
        public void Sync(IReadOnlyList<AudioSource> sources) => mirror.Sync(sources);
    }

    /// <summary>
    /// A hundred times as many samples as Blip, so the few frames a test runs do not bring a source
    /// playing it to its end.
    /// </summary>
    private static readonly AudioClip Tune = new("tune", new float[44100 * 10]);
    private static readonly AudioClip Blip = new("blip", new float[4410]);

    private static (Rig Rig, FakeDevice Device, VoiceMirror Mirror, AudioSource Source) Setup(AudioClip clip, bool loop = false)
    {
        // The second scene is there for the unload case, which needs somewhere to go.
        var rig = new Rig(("One", _ => { }), ("Two", _ => { }));
        var device = new FakeDevice();
        var mirror = new VoiceMirror(device);
        rig.Host.Audio = new MirrorOutput(mirror);
        var source = rig.Scene.Create("Speaker").AddComponent(new AudioSource { Clip = clip, Loop = loop });
        return (rig, device, mirror, source);
    }

    [Fact]
    public void A_player_gets_a_voice_when_it_first_plays_and_each_play_restarts_it()
    {
        var (rig, device, mirror, source) = Setup(Blip);
        rig.Backend.Run(2);
        Assert.Equal(0, mirror.VoiceCount);
        source.Volume = 3;
        source.Pitch = 1.5f;
        source.Play();
        rig.Backend.Run(2);
        // A first play also sends a stop, so new and reused voices go through the same stop and
        // play pair. The volume of 3 reaches the device as 1, while the pitch of 1.5 passes
        // unchanged.
        Assert.Equal(new[] { "new blip", "stop 0", "play 0" }, device.Take());
        Assert.Equal((true, 1f, 1.5f), (device.Voices[0].Playing, device.Voices[0].Volume, device.Voices[0].Pitch));
        source.Play();
        source.Pitch = 0.5f;
        rig.Backend.Run(1);
        Assert.Equal(new[] { "stop 0", "play 0" }, device.Take());
        Assert.Equal(0.5f, device.Voices[0].Pitch);
        source.Stop();
        rig.Backend.Run(1);
        Assert.Equal(new[] { "stop 0" }, device.Take());
    }

    [Theory]
    [InlineData("pitch")]
    [InlineData("inactive")]
    [InlineData("disabled")]
    public void A_pitch_of_zero_or_an_inactive_player_is_silent_until_it_comes_back(string how)
    {
        var (rig, device, _, source) = Setup(Tune, loop: true);
        source.Play();
        rig.Backend.Run(1);
        device.Take();
        Action<bool> set = how switch
        {
            "pitch" => on => source.Pitch = on ? 1 : 0,
            "inactive" => on => source.Owner.SetActive(on),
            _ => on => source.Enabled = on,
        };
        set(false);
        rig.Backend.Run(3);
        // Three silent frames give one pause, so the mirror acts on the change and not on every
        // frame. Coming back is a resume, not a play, which would restart the clip.
        Assert.Equal(new[] { "pause 0" }, device.Take());
        set(true);
        rig.Backend.Run(2);
        Assert.Equal(new[] { "resume 0" }, device.Take());
    }

    [Fact]
    public void A_play_at_pitch_zero_starts_paused()
    {
        var (rig, device, _, source) = Setup(Blip);
        source.Pitch = 0;
        source.Play();
        rig.Backend.Run(1);
        Assert.Equal(new[] { "new blip", "stop 0", "play 0", "pause 0" }, device.Take());
    }

    [Theory]
    [InlineData(true, "play 0")]
    [InlineData(false, null)]
    public void A_looping_clip_that_runs_out_on_the_device_starts_again_and_a_single_one_does_not(bool loop, string? expected)
    {
        var (rig, device, _, source) = Setup(Tune, loop);
        source.Play();
        rig.Backend.Run(1);
        device.Take();
        // Ends the voice on the device without logging anything, while the source itself still has
        // most of the clip left. Any event after this comes from the mirror's reaction.
        device.Finish(0);
        rig.Backend.Run(1);
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, device.Take());
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("scene unloaded")]
    [InlineData("clip changed")]
    public void A_voice_whose_player_is_gone_or_changed_clip_is_stopped_and_freed(string how)
    {
        var (rig, device, mirror, source) = Setup(Tune, loop: true);
        source.Play();
        rig.Backend.Run(1);
        device.Take();
        switch (how)
        {
            case "destroyed": rig.Scene.Destroy(source.Owner); break;
            case "scene unloaded": rig.Host.LoadScene("Two"); break;
            case "clip changed": source.Clip = Blip; break;
        }
        rig.Backend.Run(2);
        var events = device.Take();
        // The order matters: the voice is stopped before it is freed. With a changed clip, a new
        // voice follows only after that, numbered 1.
        Assert.Equal(new[] { "stop 0", "destroy 0" }, events.Take(2));
        if (how == "clip changed") Assert.Equal(new[] { "new blip", "stop 1", "play 1" }, events.Skip(2));
        else Assert.Equal(0, mirror.VoiceCount);
    }
}
