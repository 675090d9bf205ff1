using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// One banana slot of the dynamite indicator, driven by the integer "Banana": empty below its slot,
/// filled from it (with a little pop as it fills), and flashing gold when the fourth banana sets the charge off.
/// </summary>
public sealed class DinamiteIndicadorAnimator : Animator
{
    public int Slot = 1;
    public Sprite? Vazia, Cheia, Brilho;
    public float TempoBrilho = 1.6f;

    private SpriteRenderer? sp;
    private int valor;
    private float brilhoAte, popAte;

    protected override void Start()
    {
        sp = GetComponent<SpriteRenderer>();
        Mostra();
    }

    protected override void OnParameterChanged(string name, int value)
    {
        if (name != DinamiteScript.ParametroBanana) return;
        var antes = valor;
        valor = value;
        var agora = Owner.Scene != null ? Time.Now : 0f;
        if (value >= 4) brilhoAte = agora + TempoBrilho;
        if (value == Slot && antes < Slot) popAte = agora + 0.25f;
        Mostra();
    }

    protected override void Update() => Mostra();

    private void Mostra()
    {
        sp ??= GetComponent<SpriteRenderer>();
        if (sp == null || Owner.Scene == null) return;
        var agora = Time.Now;
        Sprite? s;
        if (valor >= 4)
        {
            // The charge has gone off: flash, then the slots read as empty again.
            s = agora < brilhoAte ? ((int)(agora * 8) % 2 == 0 ? Brilho : Cheia) : Vazia;
        }
        else s = valor >= Slot ? Cheia : Vazia;
        sp.Sprite = s;
        var pop = popAte > agora ? 1f + 0.5f * (popAte - agora) / 0.25f : 1f;
        Owner.LocalScale = new Vector2(pop, pop);
    }
}
