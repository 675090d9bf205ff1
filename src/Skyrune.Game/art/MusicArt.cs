/*
 * Builds four music loops and three sound effects from synthesised notes. A property reads the
 * Value of a static holder, whose factory adds notes to a new Synth, levels the mix with Normalize
 * and turns it into a named clip. The four tracks share Loop and differ only in name, tempo, root
 * note, progression and seed. MusicList presents their holders as a read-only list without
 * gathering the clips first.
 */
using Skyrune.Engine;

namespace Skyrune.Game.Art;

/// <summary>The main scene's music loops and sound effects, synthesised once per process.</summary>
public static class MusicArt
{
    /// <summary>
    /// A progression holds semitones above the root. With root 60 and degree 9, Loop builds on note
    /// 69 and Acorde picks the minor triad 69, 72, 76. The seed feeds both the Synth and the
    /// arpeggio pattern, so changing it changes the melody too.
    /// </summary>
    private static readonly Assado<AudioClip>[] musicas =
    {
        new(() => Loop("Musica Brisa", 112, 60, new[] { 0, 7, 9, 5 }, 11)),
        new(() => Loop("Musica Altitude", 124, 62, new[] { 0, 5, 9, 7 }, 23)),
        new(() => Loop("Musica Nuvens", 104, 57, new[] { 0, 8, 3, 10 }, 37)),
        new(() => Loop("Musica Aurora", 96, 64, new[] { 0, 9, 5, 7 }, 41)),
    };
    private static readonly Assado<AudioClip> morreu = new(Crash);
    private static readonly Assado<AudioClip> troca = new(Whoosh);
    private static readonly Assado<AudioClip> interruptor = new(Click);

    /// <summary>Four loops; runs draw their music from all but the last, which plays under the title screen.</summary>
    public static IReadOnlyList<AudioClip> Musicas => new MusicList();
    public static AudioClip Morreu => morreu.Value;
    public static AudioClip Troca => troca.Value;
    public static AudioClip Interruptor => interruptor.Value;

    private sealed class MusicList : IReadOnlyList<AudioClip>
    {
        public AudioClip this[int index] => musicas[index].Value;
        public int Count => musicas.Length;
        /// <summary>
        /// Reads one holder per step, so a caller that stops early leaves the Value of later
        /// holders unread.
        /// </summary>
        public IEnumerator<AudioClip> GetEnumerator() { for (var i = 0; i < musicas.Length; i++) yield return musicas[i].Value; }
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    // Chord intervals above a root: major or minor by the scale degree.
    private static int[] Acorde(int semitons) => semitons is 9 or 2 or 4 ? new[] { 0, 3, 7 } : new[] { 0, 4, 7 };

    /// <summary>
    /// Eight bars over a four-chord progression (two passes): a soft pad, a walking bass, a seeded
    /// arpeggio melody and light percussion. Every note ends inside the loop, so it repeats seamlessly.
    /// </summary>
    private static AudioClip Loop(string nome, int bpm, int raiz, int[] progressao, int seed)
    {
        const int compassos = 8;
        // At 96 beats per minute a beat lasts 0.625 s, a bar 2.5 s and the eight-bar loop 20 s.
        var batida = 60f / bpm;
        var compasso = batida * 4;
        var s = new Synth(compassos * compasso, seed);
        var rng = new Random(seed);
        var padrao = new int[8];
        // Values run from 0 to 3: the first three pick a chord note, and 3 stands for the root an
        // octave up.
        for (var i = 0; i < padrao.Length; i++) padrao[i] = rng.Next(0, 4);
        for (var b = 0; b < compassos; b++)
        {
            var t0 = b * compasso;
            var grau = progressao[b % progressao.Length];
            var acorde = Acorde(grau);
            var fundamental = raiz + grau;
            // The pad's 0.12 s gap before the next bar is longer than its 0.1 s release, which
            // keeps one chord from running into the next.
            foreach (var iv in acorde)
                s.Note(t0, compasso - 0.12f, Synth.Midi(fundamental + iv), 0.07f, Synth.Wave.Triangle, attack: 0.18f, decay: 0.4f, sustain: 0.75f, release: 0.1f, vibrato: 4.5f);
            for (var k = 0; k < 4; k++)
            {
                // The bass sits two octaves down and steps root, root, fifth, octave: a
                // fundamental of 67 gives 43, 43, 50, 55.
                var nota = fundamental - 24 + (k == 2 ? 7 : k == 3 ? 12 : 0);
                s.Note(t0 + k * batida, batida * 0.8f, Synth.Midi(nota), 0.22f, Synth.Wave.Triangle, attack: 0.005f, decay: 0.08f, sustain: 0.6f, release: 0.06f);
            }
            for (var e = 0; e < 8; e++)
            {
                // Adding the bar number shifts the pattern by one step per bar, so the melody
                // varies although only eight values were drawn.
                var idx = padrao[(e + b) % padrao.Length];
                var tom = idx == 3 ? 12 : acorde[idx % 3];
                var fim = b == compassos - 1 && e == 7;
                // The rest moves one step earlier per bar: bar 0 is silent at step 4, bar 1 at
                // step 3, bar 2 at steps 2 and 7.
                if ((e + b) % 5 == 4) continue; // breathing room
                s.Note(t0 + e * batida / 2, batida * (fim ? 0.3f : 0.42f), Synth.Midi(fundamental + 12 + tom), 0.075f, Synth.Wave.Square, attack: 0.004f, decay: 0.1f, sustain: 0.35f, release: 0.08f);
            }
            // Odd steps fall between the beats and are twice as loud, which gives the off-beat
            // tick.
            for (var e = 0; e < 8; e++)
                s.Note(t0 + e * batida / 2 + 0.001f, 0.02f, 8000, e % 2 == 1 ? 0.05f : 0.025f, Synth.Wave.Noise, attack: 0.001f, decay: 0.02f, sustain: 0.1f, release: 0.02f);
            s.Note(t0, 0.09f, 110, 0.28f, Synth.Wave.Sine, attack: 0.002f, decay: 0.08f, sustain: 0.2f, release: 0.04f, slideTo: 45);
            s.Note(t0 + 2 * batida, 0.09f, 110, 0.2f, Synth.Wave.Sine, attack: 0.002f, decay: 0.08f, sustain: 0.2f, release: 0.04f, slideTo: 45);
        }
        return s.Normalize(0.75f).ToClip(nome);
    }

    /// <summary>The crash: a pop, a hiss of escaping air and a falling tone.</summary>
    private static AudioClip Crash()
    {
        var s = new Synth(1.1f, 5);
        s.Note(0, 0.05f, 1, 0.9f, Synth.Wave.Noise, attack: 0.001f, decay: 0.05f, sustain: 0.3f, release: 0.05f);
        s.Note(0.02f, 0.7f, 1, 0.35f, Synth.Wave.Noise, attack: 0.01f, decay: 0.3f, sustain: 0.4f, release: 0.25f);
        // Order matters here: the noise goes in before LowPass and the tones after it, so moving a
        // Note across this call changes what the filter works on.
        s.LowPass(2600);
        s.Note(0.03f, 0.8f, 520, 0.45f, Synth.Wave.Triangle, attack: 0.005f, decay: 0.2f, sustain: 0.6f, release: 0.2f, slideTo: 90);
        s.Note(0.03f, 0.8f, 780, 0.18f, Synth.Wave.Square, attack: 0.005f, decay: 0.2f, sustain: 0.4f, release: 0.2f, slideTo: 130);
        return s.Normalize(0.9f).ToClip("Morreu");
    }

    /// <summary>A short airy swoosh for a lane change.</summary>
    private static AudioClip Whoosh()
    {
        var s = new Synth(0.22f, 9);
        s.Note(0, 0.14f, 1, 0.6f, Synth.Wave.Noise, attack: 0.03f, decay: 0.06f, sustain: 0.5f, release: 0.06f);
        s.LowPass(1800);
        s.Note(0, 0.12f, 380, 0.12f, Synth.Wave.Sine, attack: 0.02f, decay: 0.05f, sustain: 0.5f, release: 0.05f, slideTo: 620);
        return s.Normalize(0.5f).ToClip("TrocaFaixa");
    }

    /// <summary>A switch click with a short rising chirp.</summary>
    private static AudioClip Click()
    {
        var s = new Synth(0.2f, 3);
        s.Note(0, 0.01f, 1, 0.8f, Synth.Wave.Noise, attack: 0.001f, decay: 0.01f, sustain: 0.2f, release: 0.01f);
        // The chirp starts at 0.01 s, just as the noise click's duration ends, and slides from 660
        // up to 990.
        s.Note(0.01f, 0.09f, 660, 0.35f, Synth.Wave.Square, attack: 0.003f, decay: 0.04f, sustain: 0.4f, release: 0.05f, slideTo: 990);
        return s.Normalize(0.7f).ToClip("Interruptor");
    }
}
