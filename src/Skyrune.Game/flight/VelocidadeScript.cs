/*
 * Each frame compares the global difficulty step with this lamp's own and picks either
 * SpriteVelocidade or the picture the renderer held at Start.
 */
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>One speed lamp: lit from its own difficulty step upwards.</summary>
public sealed class VelocidadeScript : Component
{
    public Sprite? SpriteVelocidade;
    public int IndexVelocidade;
    public SpriteRenderer? sp;
    public Sprite? spriteOriginal;

    protected override void Start()
    {
        sp = GetComponent<SpriteRenderer>();
        spriteOriginal = sp?.Sprite;
    }

    protected override void Update()
    {
        if (sp == null) return;
        // Equality lights the lamp: with IndexVelocidade 2, step 1 stays unlit.
        sp.Sprite = GlobalScript.IndexVelocidade < IndexVelocidade ? spriteOriginal : SpriteVelocidade;
    }
}
