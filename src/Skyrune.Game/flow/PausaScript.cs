using System.Globalization;
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// Pauses a run: Escape, P or the pad's Start, or the window losing focus, stop game time and show the
/// pause menu (resume, settings, back to title, quit). Resuming counts down before the run goes on, so
/// the player has their hands back on the keys.
/// </summary>
public sealed class PausaScript : Component
{
    public const float PassoContagem = 0.6f;

    public SceneObject? Painel;
    public UIText? Contagem;
    public ConfiguracoesScript? Configuracoes;
    /// <summary>The main screen's scope: off during a run, so the run's keys are the run's.</summary>
    public UIScope? EscopoPrincipal;

    private int perdasVistas;
    private double fimContagem;
    public bool Contando { get; private set; }
    public bool MenuAberto => Painel is { ActiveSelf: true };

    protected override void Start()
    {
        perdasVistas = Host.FocusLosses;
        Liberar();
        Painel?.SetActive(false);
        Contagem?.Owner.SetActive(false);
    }

    protected override void Update()
    {
        var jogando = GlobalScript.EstadoJogo == GlobalScript.EstadosJogo.Jogando;
        if (EscopoPrincipal != null) EscopoPrincipal.Enabled = !jogando;
        var perdeuFoco = Host.FocusLosses != perdasVistas;
        perdasVistas = Host.FocusLosses;
        if (!jogando)
        {
            if (GlobalScript.JogoPausado) Liberar();
            return;
        }
        if (Contando)
        {
            if (perdeuFoco) { Pausar(); return; }
            var resta = fimContagem - Time.UnscaledNow;
            if (resta <= 0) { Liberar(); return; }
            if (Contagem != null) Contagem.Text = Math.Ceiling(resta / PassoContagem).ToString(CultureInfo.InvariantCulture);
            return;
        }
        var tecla = Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.P) || Input.GetPadButtonDown(PadButton.Start);
        if (!GlobalScript.JogoPausado)
        {
            if (tecla || perdeuFoco) Pausar();
        }
        else if (MenuAberto && Configuracoes is not { Aberto: true } && (Input.GetKeyDown(Key.P) || Input.GetPadButtonDown(PadButton.Start)))
            Continuar();
    }

    public void Pausar()
    {
        GlobalScript.JogoPausado = true;
        Contando = false;
        Contagem?.Owner.SetActive(false);
        Time.TimeScale = 0;
        Host.AudioMix.Paused = true;
        Host.Idle = true;
        Painel?.SetActive(true);
    }

    /// <summary>Closes the menu and counts down; the run goes on at the end of the count.</summary>
    public void Continuar()
    {
        if (!GlobalScript.JogoPausado) return;
        Painel?.SetActive(false);
        Configuracoes?.Fechar();
        Host.Idle = false;
        Contando = true;
        fimContagem = Time.UnscaledNow + 3 * PassoContagem;
        if (Contagem != null)
        {
            Contagem.Text = "3";
            Contagem.Owner.SetActive(true);
        }
    }

    public void AbrirConfiguracoes() => Configuracoes?.Abrir();

    /// <summary>Leaves the run for the title screen; the run counts for nothing.</summary>
    public void VoltarTitulo()
    {
        Liberar();
        // A level of the editor is left for good; the main scene would start it again at once.
        GlobalScript.JogandoFaseEditor = false;
        GlobalScript.ChegouFinalFaseEditor = false;
        GlobalScript.EstadoJogo = GlobalScript.EstadosJogo.TelaEntrada;
        GlobalScript.EstadoInterruptor = GlobalScript.EstadosInterruptor.Desligado;
        GlobalScript.CarregaCenaComInterstical(Cenas.Principal, false);
    }

    public void Sair() => Host.Quit();

    private void Liberar()
    {
        GlobalScript.JogoPausado = false;
        Contando = false;
        Contagem?.Owner.SetActive(false);
        Painel?.SetActive(false);
        Time.TimeScale = 1;
        Host.AudioMix.Paused = false;
        Host.Idle = false;
    }
}
