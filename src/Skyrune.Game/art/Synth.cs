/*
 * Mixes synthesized notes into one mono float buffer and turns the result into an audio clip. Note
 * adds samples to what is there, while LowPass and Normalize rewrite the whole buffer, so call
 * order matters: a note added after a filter stays unfiltered. These three return the same
 * instance for chaining, and ToClip ends the chain with a clamped copy.
 */
namespace Skyrune.Game.Art;

/// <summary>A tiny synthesizer for baking sound effects and music into clips at start-up.</summary>
public sealed class Synth
{
    public const int Rate = 44100;
    private readonly float[] buffer;
    private readonly Random noise;

    public Synth(float seconds, int seed = 1)
    {
        // At least one sample is kept, so a zero or tiny length still gives a valid buffer.
        buffer = new float[Math.Max(1, (int)(seconds * Rate))];
        noise = new Random(seed);
    }

    public float Seconds => buffer.Length / (float)Rate;

    public enum Wave { Sine, Square, Saw, Triangle, Noise }

    /// <summary>Adds a note with an attack-decay-sustain-release envelope and an optional pitch slide.</summary>
    public Synth Note(float start, float duration, float freq, float volume, Wave wave = Wave.Sine,
        float attack = 0.01f, float decay = 0.05f, float sustain = 0.7f, float release = 0.08f, float slideTo = 0f, float vibrato = 0f)
    {
        var s0 = (int)(start * Rate);
        var total = (int)((duration + release) * Rate);
        var phase = 0.0;
        for (var i = 0; i < total; i++)
        {
            var idx = s0 + i;
            // Samples outside the buffer are dropped, so a late note loses its tail instead of
            // throwing.
            if (idx < 0 || idx >= buffer.Length) continue;
            var t = i / (float)Rate;
            // The slide is linear over duration, then holds through the release: 400 to 200 Hz is
            // at 300 halfway.
            var f = slideTo > 0 ? freq + (slideTo - freq) * MathF.Min(1, t / MathF.Max(1e-3f, duration)) : freq;
            if (vibrato > 0) f *= 1 + 0.006f * MathF.Sin(2 * MathF.PI * vibrato * t);
            // Summing phase step by step keeps the wave continuous while slide or vibrato changes
            // the frequency.
            phase += f / Rate;
            var p = (float)(phase - Math.Floor(phase));
            var v = wave switch
            {
                Wave.Sine => MathF.Sin(2 * MathF.PI * p),
                Wave.Square => p < 0.5f ? 0.6f : -0.6f,
                Wave.Saw => (2 * p - 1) * 0.7f,
                Wave.Triangle => 1 - 4 * MathF.Abs(p - 0.5f),
                _ => (float)(noise.NextDouble() * 2 - 1),
            };
            buffer[idx] += v * volume * Envelope(t, duration, attack, decay, sustain, release);
        }
        return this;
    }

    /// <summary>
    /// With the defaults and d = 0.5, the level is 0.5 at 5 ms, 0.85 at 35 ms, 0.7 until 0.5 s and
    /// 0.35 at 0.54 s.
    /// </summary>
    private static float Envelope(float t, float d, float a, float dec, float s, float r)
    {
        if (t < a) return t / a;
        if (t < a + dec) return 1 - (1 - s) * ((t - a) / dec);
        if (t < d) return s;
        return MathF.Max(0, s * (1 - (t - d) / r));
    }

    /// <summary>A one-pole low-pass over the whole buffer, for softer noise (wind, explosions).</summary>
    public Synth LowPass(float cutoffHz)
    {
        var rc = 1f / (2 * MathF.PI * cutoffHz);
        // Share of the gap closed per sample: a 1000 Hz cutoff gives about 0.125.
        var alpha = (1f / Rate) / (rc + 1f / Rate);
        var y = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            y += alpha * (buffer[i] - y);
            buffer[i] = y;
        }
        return this;
    }

    /// <summary>Normalises the peak to the given level.</summary>
    public Synth Normalize(float peak = 0.9f)
    {
        // The tiny floor avoids dividing by zero on a silent buffer.
        var max = 1e-6f;
        foreach (var v in buffer) max = MathF.Max(max, MathF.Abs(v));
        var k = peak / max;
        for (var i = 0; i < buffer.Length; i++) buffer[i] *= k;
        return this;
    }

    public Engine.AudioClip ToClip(string name)
    {
        var copy = (float[])buffer.Clone();
        for (var i = 0; i < copy.Length; i++) copy[i] = Math.Clamp(copy[i], -1f, 1f);
        return new Engine.AudioClip(name, copy, Rate);
    }

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Midi(int note) => 440f * MathF.Pow(2, (note - 69) / 12f);
}
