using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>A banana on the course: the balloon's first touch collects it and charges the dynamite.</summary>
public sealed class BananaDinamiteScript : Component
{
    public DinamiteScript? Dinamite;
    public SpriteRenderer? sp;
    public AudioSource? ass;

    protected override void Start() => Prepara();

    private void Prepara()
    {
        sp ??= GetComponent<SpriteRenderer>();
        ass ??= GetComponent<AudioSource>();
        if (Dinamite == null || Dinamite.Owner.IsDestroyed)
            Dinamite = Scene.FindWithTag(DinamiteScript.Tag)?.GetComponent<DinamiteScript>();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.Owner.Tag != "Balao") return;
        // A banana made this frame can be touched before it first runs.
        Prepara();
        if (sp == null || !sp.Enabled) return;
        ass?.Play();
        sp.Enabled = false;
        Dinamite?.IncrementaDinamite();
    }
}
