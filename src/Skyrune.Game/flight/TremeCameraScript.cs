/*
 * Tremer arms two deadlines that Update checks against game time: one spaces the sideways jolts
 * 0.1 s apart, the other ends the shake after 1 s. Only X changes, so the height BalaoScript gives
 * its camera is kept.
 */
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>Shakes the main camera sideways for a second, then puts it back exactly where it stood.</summary>
public sealed class TremeCameraScript : Component
{
    public float posXOriginal;
    public bool tremer;
    public float tempoTremer;
    public float tempoCadaTremida;
    public int contTreme;

    protected override void Start() => posXOriginal = Owner.Position.X;

    public void Tremer()
    {
        tempoTremer = Time.Now + 1f;
        contTreme = 0;
        tremer = true;
        tempoCadaTremida = Time.Now + 0.1f;
    }

    protected override void Update()
    {
        if (tremer && tempoCadaTremida > 0 && Time.Now > tempoCadaTremida)
        {
            var r = Random.Range(0.01f, 0.05f);
            var p = Owner.Position;
            // Sizes are drawn afresh, so jolts need not cancel: +0.04 then -0.02 leaves 0.02,
            // hence the reset to posXOriginal.
            p.X += contTreme % 2 == 0 ? r : -r;
            Owner.Position = p;
            contTreme++;
            tempoCadaTremida = Time.Now + 0.1f;
        }

        if (tempoTremer > 0 && Time.Now > tempoTremer)
        {
            tremer = false;
            var p = Owner.Position;
            p.X = posXOriginal;
            Owner.Position = p;
        }
    }
}
