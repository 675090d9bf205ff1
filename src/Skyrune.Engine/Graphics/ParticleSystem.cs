/*
 * Runs a particle emitter once per LateUpdate: live particles age and move first, then new ones
 * fill free slots of the pool, so a newborn is not moved until the next frame. Emission is metered
 * by a running debt of fractional particles. Stopping ends only the emission; particles already
 * alive play out their lifetimes unless Clear is called.
 */
using System.Numerics;

namespace Skyrune.Engine;

/// <summary>
/// A simple emitter simulated in the engine step (so both backends see the same particles).
/// Particles live in a fixed pool; nothing is allocated per frame.
/// </summary>
public sealed class ParticleSystem : Component
{
    public struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public bool Alive;
    }

    private Particle[] pool = new Particle[64];
    private float emitDebt;
    private float playTime;

    /// <summary>Length of one emission cycle, seconds.</summary>
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; } = true;
    public float StartLifetime { get; set; } = 1f;
    public float StartSpeed { get; set; } = 1f;
    public float StartSize { get; set; } = 0.08f;
    public int MaxParticles { get; set; } = 64;
    /// <summary>Particles per second.</summary>
    public float EmissionRate { get; set; } = 30f;
    /// <summary>Emission direction in world space, and its spread in degrees either side.</summary>
    public Vector2 Direction { get; set; } = -Vector2.UnitY;
    public float SpreadDegrees { get; set; } = 20f;
    public Vector2 Gravity { get; set; }
    public Vector2 EmitterOffset { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    public int SortingOrder { get; set; }
    public bool IsPlaying { get; private set; } = true;
    public int AliveCount { get; private set; }

    /// <summary>
    /// The whole pool, dead slots included and in no order of age, so a reader must check Alive on
    /// each entry.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => pool;

    public void Play() { IsPlaying = true; playTime = 0; }
    public void Stop() => IsPlaying = false;
    public void Clear()
    {
        Array.Clear(pool);
        AliveCount = 0;
    }

    protected internal override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        // The pool only grows; when MaxParticles is lowered, the loop below kills whatever sits in
        // slots at or past the new limit.
        if (pool.Length < MaxParticles) Array.Resize(ref pool, MaxParticles);
        var alive = 0;
        for (var i = 0; i < pool.Length; i++)
        {
            ref var p = ref pool[i];
            if (!p.Alive) continue;
            p.Age += dt;
            if (p.Age >= p.Lifetime || i >= MaxParticles) { p.Alive = false; continue; }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            alive++;
        }
        AliveCount = alive;

        if (!IsPlaying || MaxParticles <= 0) { emitDebt = 0; return; }
        playTime += dt;
        if (!Loop && playTime > Duration) { IsPlaying = false; return; }
        // Fractions carry over between frames: 30 per second at a step of 1/60 s adds 0.5, so one
        // particle appears every second frame.
        emitDebt += EmissionRate * dt;
        var origin = Owner.TransformPoint(EmitterOffset);
        // Normalizing a zero vector would give NaN, so a zero direction falls back to straight
        // down.
        var baseDir = Direction == Vector2.Zero ? -Vector2.UnitY : Vector2.Normalize(Direction);
        while (emitDebt >= 1f && AliveCount < MaxParticles)
        {
            emitDebt -= 1f;
            var slot = FreeSlot();
            if (slot < 0) break;
            var angle = Random.Range(-SpreadDegrees, SpreadDegrees);
            pool[slot] = new Particle
            {
                Alive = true,
                Position = origin,
                Velocity = SceneObject.Rotate(baseDir, angle) * StartSpeed * Random.Range(0.7f, 1f),
                Lifetime = MathF.Max(0.01f, StartLifetime * Random.Range(0.6f, 1f)),
                Size = StartSize * Random.Range(0.6f, 1.2f),
            };
            AliveCount++;
        }
        // While the emitter is full the debt would pile up; capping it at one particle prevents a
        // burst when slots come free.
        if (emitDebt > 1f) emitDebt = 1f;
    }

    private int FreeSlot()
    {
        var n = Math.Min(MaxParticles, pool.Length);
        for (var i = 0; i < n; i++)
            if (!pool[i].Alive) return i;
        return -1;
    }

    protected internal override Component CloneFor(SceneObject newOwner)
    {
        // The copy needs an array of its own, or both emitters would write to the same particles;
        // it starts with none alive.
        var copy = (ParticleSystem)base.CloneFor(newOwner);
        copy.pool = new Particle[pool.Length];
        copy.AliveCount = 0;
        return copy;
    }
}
