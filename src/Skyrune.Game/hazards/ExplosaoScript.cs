/*
 * Runs one explosion as a three-state machine driven from Update. While idle it hides the renderer
 * and keeps drawing a fresh start time. Raising Explodir, as GerenciadorExplosoesScript does,
 * freezes that time and moves to the waiting state. Tempinho polls it, then vibrates, plays a
 * sound and hands over to the frame animation, which returns to idle after its last sprite.
 */
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>One explosion of a burst: waits a short random delay, then shakes, booms and plays its frames.</summary>
public sealed class ExplosaoScript : Component
{
    public enum EstadosAnimacao { AguardandoExplodir = 0, tempinho = 1, Explodindo = 2 }

    public AudioClip[] SonsExplosao = Array.Empty<AudioClip>();
    public float VelocidadeExplodir = 0.05f;
    public Sprite[] SpritesExplosao = Array.Empty<Sprite>();
    public bool Explodir;
    public EstadosAnimacao estado = EstadosAnimacao.AguardandoExplodir;
    public SpriteRenderer? sp;
    public AudioSource? ass;
    public float tempoExplodindo;
    public int index;
    public float tempinhoExplodir;

    protected override void Start()
    {
        ass = GetComponent<AudioSource>();
        sp = GetComponent<SpriteRenderer>();
        if (sp != null) sp.Enabled = false;
        index = 0;
    }

    protected override void Update()
    {
        if (Explodir)
        {
            Explodir = false;
            estado = EstadosAnimacao.tempinho;
            Tempinho();
            return;
        }

        switch (estado)
        {
            case EstadosAnimacao.AguardandoExplodir:
                if (sp != null) sp.Enabled = false;
                index = 0;
                // Redrawn on each idle frame, so the last draw before the trigger counts: idle at
                // 10.0 with a draw of 0.5 goes off in the first frame after 10.5.
                tempinhoExplodir = Time.Now + Random.Range(0.3f, 0.8f);
                break;
            case EstadosAnimacao.Explodindo:
                if (sp != null) sp.Enabled = true;
                if (Time.Now > tempoExplodindo && SpritesExplosao.Length > 0)
                {
                    // Set off again in the frame after its last picture, before an idle frame wound it back.
                    if (index >= SpritesExplosao.Length) index = 0;
                    if (sp != null) sp.Sprite = SpritesExplosao[index];
                    tempoExplodindo = Time.Now + VelocidadeExplodir;
                    index++;
                    // With three sprites, index reaches 3 as the last one is shown; the next
                    // Update runs the idle case, which hides it and rewinds index.
                    if (index == SpritesExplosao.Length) estado = EstadosAnimacao.AguardandoExplodir;
                }
                break;
            case EstadosAnimacao.tempinho:
                Tempinho();
                break;
        }
    }

    private void Tempinho()
    {
        // Leaves the state untouched, so Update asks again next frame.
        if (!(Time.Now > tempinhoExplodir)) return;
        Platform.Vibrate();
        if (ass != null && SonsExplosao.Length > 0)
        {
            ass.Clip = SonsExplosao[Random.Range(0, SonsExplosao.Length - 1)];
            ass.Play();
        }
        estado = EstadosAnimacao.Explodindo;
        tempoExplodindo = Time.Now + VelocidadeExplodir;
    }
}
