/*
 * Synthesises the wind, the whirr and the short effects, and keeps each result in a static Lazy
 * that is filled on first read. Most clips add notes to a Synth, filter the noise part before the
 * tones go in, then level the mix and convert it. Vento computes its samples directly instead, and
 * Zumbido passes its clip through Loopable; both blend the end of the sound into its start so that
 * it can repeat. PreAquecer fills the other clips on worker threads but leaves out the wind, which
 * is made by whichever thread reads it first.
 */
using Skyrune.Engine;

namespace Skyrune.Game.Art;

/// <summary>Sounds of the scenery and the dynamite, made by the synthesizer.</summary>
public static class SceneryAudio
{
    private static readonly Lazy<AudioClip> vento = new(Vento);
    private static readonly Lazy<AudioClip> zumbido = new(Zumbido);
    private static readonly Lazy<AudioClip> banana = new(Banana);
    private static readonly Lazy<AudioClip> fanfarra = new(Fanfarra);
    private static readonly Lazy<AudioClip[]> explosoes = new(Explosoes);
    private static readonly Lazy<AudioClip> alivio = new(Alivio);

    /// <summary>A seamless loop of wind; the game bends its pitch with the fan force.</summary>
    public static AudioClip VentoClip => vento.Value;
    /// <summary>The difficulty clock's airy whirr, pitched up level by level.</summary>
    public static AudioClip ZumbidoClip => zumbido.Value;
    public static AudioClip BananaClip => banana.Value;
    public static AudioClip FanfarraClip => fanfarra.Value;
    /// <summary>Booms of different weight; the last one is a spare that a burst never picks.</summary>
    public static AudioClip[] ExplosoesClips => explosoes.Value;
    /// <summary>The manager's closing sound: rumble settling into a falling chime (the pace slows down).</summary>
    public static AudioClip AlivioClip => alivio.Value;

    public static void PreAquecer()
    {
        // The tasks are not awaited; a reader that arrives early waits on the Lazy or does the
        // work itself.
        Task.Run(() => _ = zumbido.Value);
        Task.Run(() => { _ = banana.Value; _ = fanfarra.Value; _ = alivio.Value; });
        Task.Run(() => _ = explosoes.Value);
    }

    /// <summary>
    /// Made in one tight pass (it is needed by the start scene's first frame): filtered noise with slow gusts,
    /// its tail cross-faded into its head so the loop has no seam.
    /// </summary>
    private static AudioClip Vento()
    {
        // The loop lasts 2 s. A further quarter second of noise is made so there is material to
        // fade from at the seam.
        const int n = Synth.Rate * 2, fade = Synth.Rate / 4;
        var raw = new float[n + fade];
        // State of a xorshift generator. It must not be zero, since shifts and xors would then
        // give zero forever; the fixed start makes the wind identical on each run.
        uint x = 2463534242;
        // The peak starts just above zero so the final division is defined even for silence.
        float a = 0, b = 0, peak = 1e-6f;
        // Smoothing factors for two one-pole low-pass filters with cutoffs at 420 and 900 Hz. They
        // run in series below, the second smoothing the output of the first.
        float k1 = 1 - MathF.Exp(-2 * MathF.PI * 420f / Synth.Rate), k2 = 1 - MathF.Exp(-2 * MathF.PI * 900f / Synth.Rate);
        for (var i = 0; i < raw.Length; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            var white = x / (float)uint.MaxValue * 2 - 1;
            a += k1 * (white - a);
            b += k2 * (a - b);
            raw[i] = b;
        }
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            // At i = 0 the output is raw[n], the natural successor of the last sample raw[n - 1],
            // so the wrap has no jump. The weight then moves to raw[i] until the fade ends.
            var v = i < fade ? raw[i] * (i / (float)fade) + raw[n + i] * (1 - i / (float)fade) : raw[i];
            var u = i / (float)n * MathF.PI * 2;
            // The gusts complete one and three whole cycles per loop, so they also meet at the
            // seam. The factor stays within 0.44 and 1.
            v *= 0.72f + 0.2f * MathF.Sin(u) + 0.08f * MathF.Sin(u * 3 + 1);
            samples[i] = v;
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        // Scaling waits until the gusts are in, because they change the peak; the loudest sample
        // ends at 0.7.
        for (var i = 0; i < n; i++) samples[i] *= 0.7f / peak;
        return new AudioClip("vento", samples, Synth.Rate);
    }

    private static AudioClip Zumbido()
    {
        const float len = 2f;
        var s = new Synth(len, seed: 5);
        // Near-zero attack, decay and release with full sustain hold the level steady for the
        // whole length, so there is no swell to hear when the clip repeats.
        s.Note(0, len, 1, 0.35f, Synth.Wave.Noise, attack: 0.001f, decay: 0.001f, sustain: 1f, release: 0.001f);
        // Called before the two tones are added, so it works on the noise alone.
        s.LowPass(1400);
        s.Note(0, len, 110, 0.28f, Synth.Wave.Triangle, attack: 0.001f, decay: 0.001f, sustain: 1f, release: 0.001f);
        s.Note(0, len, 165, 0.12f, Synth.Wave.Sine, attack: 0.001f, decay: 0.001f, sustain: 1f, release: 0.001f);
        return Loopable(s.Normalize(0.5f).ToClip("zumbido"), gust: false);
    }

    private static AudioClip Banana()
    {
        var s = new Synth(0.35f, seed: 2);
        s.Note(0, 0.12f, 520, 0.5f, Synth.Wave.Triangle, attack: 0.005f, decay: 0.05f, sustain: 0.6f, release: 0.05f, slideTo: 980);
        s.Note(0.1f, 0.12f, 1318, 0.3f, Synth.Wave.Sine, attack: 0.003f, decay: 0.06f, sustain: 0.3f, release: 0.1f);
        s.Note(0.16f, 0.1f, 1760, 0.22f, Synth.Wave.Sine, attack: 0.003f, decay: 0.05f, sustain: 0.2f, release: 0.1f);
        return s.Normalize(0.8f).ToClip("banana");
    }

    private static AudioClip Fanfarra()
    {
        var s = new Synth(1.4f, seed: 3);
        int[] notes = { 72, 76, 79, 84 };
        for (var i = 0; i < notes.Length; i++)
        {
            var start = i * 0.11f;
            // The first three notes are short steps 0.11 s apart; the last is held for 0.6 s and
            // is the only one with vibrato.
            var dur = i == notes.Length - 1 ? 0.6f : 0.1f;
            s.Note(start, dur, Synth.Midi(notes[i]), 0.32f, Synth.Wave.Square, attack: 0.005f, decay: 0.06f, sustain: 0.55f, release: 0.2f, vibrato: i == 3 ? 6 : 0);
            s.Note(start, dur, Synth.Midi(notes[i] - 12), 0.25f, Synth.Wave.Triangle, attack: 0.005f, decay: 0.06f, sustain: 0.6f, release: 0.2f);
        }
        // Begins together with the fourth note (3 * 0.11 = 0.33) and sits four semitones above it.
        s.Note(0.33f, 0.6f, Synth.Midi(88), 0.12f, Synth.Wave.Sine, attack: 0.01f, decay: 0.2f, sustain: 0.4f, release: 0.3f);
        return s.Normalize(0.8f).ToClip("fanfarra-record");
    }

    private static AudioClip[] Explosoes()
    {
        var clips = new AudioClip[4];
        // Each pass has its own Synth and writes only its own slot, so no lock is needed.
        // Parallel.For returns once all passes are done, so the array is complete when it is
        // handed back.
        Parallel.For(0, clips.Length, i =>
        {
            var len = 0.9f + i * 0.25f;
            var s = new Synth(len + 0.2f, seed: 60 + i);
            s.Note(0, 0.05f, 1, 1.0f, Synth.Wave.Noise, attack: 0.001f, decay: 0.04f, sustain: 0.6f, release: 0.08f);
            s.Note(0.02f, len * 0.7f, 1, 0.9f, Synth.Wave.Noise, attack: 0.005f, decay: 0.15f, sustain: 0.45f, release: len * 0.3f);
            // Higher indices sound longer and darker: the first cutoff falls through 900, 750,
            // 600, 450 while len grows from 0.9 to 1.65 s.
            s.LowPass(900 - i * 150).LowPass(1600 - i * 200);
            s.Note(0, len * 0.5f, 110 - i * 12, 0.9f, Synth.Wave.Sine, attack: 0.002f, decay: 0.1f, sustain: 0.5f, release: 0.25f, slideTo: 34);
            // The second and fourth booms get an extra low thump shortly after the first.
            if (i % 2 == 1) s.Note(0.12f, 0.25f, 70, 0.4f, Synth.Wave.Sine, attack: 0.01f, decay: 0.08f, sustain: 0.4f, release: 0.2f, slideTo: 30);
            clips[i] = s.Normalize(0.95f).ToClip("explosao-" + (i + 1));
        });
        return clips;
    }

    private static AudioClip Alivio()
    {
        var s = new Synth(1.6f, seed: 8);
        s.Note(0, 0.7f, 1, 0.5f, Synth.Wave.Noise, attack: 0.05f, decay: 0.2f, sustain: 0.4f, release: 0.5f);
        s.LowPass(300);
        int[] notes = { 84, 79, 76, 72 };
        // The fanfare's four notes in falling order, at 0.35, 0.47, 0.59 and 0.71 s, while the
        // rumble fades.
        for (var i = 0; i < notes.Length; i++)
            s.Note(0.35f + i * 0.12f, 0.2f, Synth.Midi(notes[i]), 0.22f, Synth.Wave.Sine, attack: 0.003f, decay: 0.1f, sustain: 0.35f, release: 0.35f);
        s.Note(0.3f, 0.8f, 600, 0.12f, Synth.Wave.Triangle, attack: 0.02f, decay: 0.2f, sustain: 0.5f, release: 0.3f, slideTo: 180);
        return s.Normalize(0.7f).ToClip("alivio-dinamite");
    }

    /// <summary>Cross-fades the clip's tail into its head so it loops without a seam; optionally adds slow gusts.</summary>
    private static AudioClip Loopable(AudioClip clip, bool gust)
    {
        var src = clip.Samples;
        // The fade is at most a quarter second and at most a quarter of the clip. Below four
        // samples it is 0, and the blend is skipped before it could divide by it.
        var fade = Math.Min(src.Length / 4, Synth.Rate / 4);
        // The faded tail is used up, so the result is shorter than the input by the fade length.
        var n = src.Length - fade;
        var outp = new float[n];
        for (var i = 0; i < n; i++)
        {
            var v = src[i];
            if (i < fade)
            {
                var t = i / (float)fade;
                // Output starts on src[n], which follows the last sample kept, and reaches the
                // plain source when the fade ends.
                v = v * t + src[n + i] * (1 - t);
            }
            if (gust)
            {
                var u = i / (float)n * MathF.PI * 2;
                v *= 0.72f + 0.2f * MathF.Sin(u) + 0.08f * MathF.Sin(u * 3 + 1);
            }
            outp[i] = v;
        }
        return new AudioClip(clip.Name, outp, clip.SampleRate);
    }
}
