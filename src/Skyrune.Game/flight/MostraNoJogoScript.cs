using Skyrune.Engine;
using static Skyrune.Game.GlobalScript;

namespace Skyrune.Game;

/// <summary>
/// Shows the pictures of its subtree only while a run is on screen (play, crash, continue offer), so the
/// in-run indicators stay off the title screen. It hides renderers rather than objects, so lookups by
/// tag (the dynamite) keep working.
/// </summary>
public sealed class MostraNoJogoScript : Component
{
    private readonly List<SpriteRenderer> renderers = new();
    private bool? visivel;

    protected override void Start() => Owner.GetComponentsInChildren(renderers);

    protected override void LateUpdate()
    {
        var v = EstadoJogo is EstadosJogo.Jogando or EstadosJogo.Morreu or EstadosJogo.VerificaContinue or EstadosJogo.ContinuarJogo;
        if (visivel == v) return;
        visivel = v;
        foreach (var r in renderers) r.Enabled = v;
    }
}
