using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>The end marker of an editor level: reaching it finishes the level.</summary>
public sealed class MarcadorFimFaseEditorScript : Component
{
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.Owner.Tag == "Balao") GlobalScript.ChegouFinalFaseEditor = true;
    }
}
