using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// The settings screen: volumes, mute, full screen and the flight keys. A key button waits for the next key
/// pressed (Escape cancels); the screen's values come from and go to the preferences at once.
/// </summary>
public sealed class ConfiguracoesScript : Component
{
    public sealed class LinhaVolume
    {
        public string Chave = "";
        public UIText? Valor;
    }

    public SceneObject? Painel;
    public UIScope? Escopo;
    public List<LinhaVolume> Volumes = new();
    public UIText? TextoSom, TextoTelaCheia, Aviso;
    public readonly Dictionary<Configuracoes.Acao, UIText> TextosTeclas = new(), RotulosTeclas = new();
    public readonly List<UIButton> Botoes = new();

    private Configuracoes.Acao? esperando;

    public bool Aberto => Painel is { ActiveSelf: true };
    public Configuracoes.Acao? Esperando => esperando;

    public void Abrir()
    {
        esperando = null;
        Painel?.SetActive(true);
        Mostrar();
    }

    public void Fechar()
    {
        esperando = null;
        Painel?.SetActive(false);
    }

    public void Voltar()
    {
        if (esperando != null) { esperando = null; Mostrar(); return; }
        Fechar();
    }

    public void MudarVolume(string chave, int passos)
    {
        Configuracoes.MudarVolume(chave, passos);
        Configuracoes.Aplicar(Host);
        Mostrar();
    }

    public void AlternarSom()
    {
        Configuracoes.SetMudo(!Configuracoes.GetMudo());
        Configuracoes.Aplicar(Host);
        Mostrar();
    }

    public void AlternarTelaCheia()
    {
        var telaCheia = !Platform.FullScreen;
        Platform.FullScreen = telaCheia;
        Host.Preferences.SetString(Configuracoes.KeyTelaCheia, telaCheia ? "S" : "N");
        Mostrar();
    }

    public void EsperarTecla(Configuracoes.Acao acao)
    {
        esperando = acao;
        Mostrar();
    }

    public void RestaurarTeclas()
    {
        esperando = null;
        Configuracoes.RestaurarTeclas();
        Mostrar();
    }

    protected override void Update()
    {
        // M and F11 work on every screen, this one too: its switches show them by the next frame.
        if (Aberto && TextoSom != null) TextoSom.Text = TextoSomAgora();
        if (Aberto && TextoTelaCheia != null) TextoTelaCheia.Text = TextoTelaCheiaAgora();
        if (!Aberto || esperando is not { } acao) return;
        foreach (var k in Input.KeysDown)
        {
            if (k == Key.Escape) continue;
            if (Configuracoes.SetTecla(acao, k))
            {
                esperando = null;
                Mostrar();
            }
            else if (Aviso != null) Aviso.Text = Configuracoes.NomeTecla(k) + " has a job of its own: pick another key";
            return;
        }
    }

    private static string TextoSomAgora() => Configuracoes.GetMudo() ? "MUTED" : "ON";
    private string TextoTelaCheiaAgora() => Platform.FullScreen ? "ON" : "OFF";

    /// <summary>Writes every value on screen.</summary>
    public void Mostrar()
    {
        foreach (var v in Volumes)
            if (v.Valor != null) v.Valor.Text = Configuracoes.TextoVolume(Configuracoes.GetVolume(v.Chave));
        if (TextoSom != null) TextoSom.Text = TextoSomAgora();
        if (TextoTelaCheia != null) TextoTelaCheia.Text = TextoTelaCheiaAgora();
        foreach (var (acao, texto) in TextosTeclas)
            texto.Text = esperando == acao ? "press a key" : Configuracoes.NomeTecla(Configuracoes.GetTecla(acao));
        // A second-layout key given to another action no longer works for its own.
        foreach (var (acao, rotulo) in RotulosTeclas) rotulo.Text = Configuracoes.RotuloAcao(acao);
        if (Aviso != null) Aviso.Text = esperando != null ? "Press the new key (Escape keeps the old one)" : "";
        // While a key is awaited, keys go to this screen and not to its buttons.
        foreach (var b in Botoes) b.Focusable = esperando == null;
    }
}
