using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>A short note on screen: shown by <see cref="Mostrar"/>, gone again after a few seconds of real time.</summary>
public sealed class NotaTelaScript : Component
{
    public UIText? Texto;
    public float Duracao = 3.5f;
    private double ate;

    public void Mostrar(string texto)
    {
        if (Texto != null) Texto.Text = texto;
        ate = Time.UnscaledNow + Duracao;
        Owner.SetActive(true);
    }

    protected override void Update()
    {
        // Real time: the note must go away even while game time stands still.
        if (Time.UnscaledNow >= ate) Owner.SetActive(false);
    }
}
