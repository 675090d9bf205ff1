/*
 * Builds the pause menu and the settings screen in code and returns the script that drives each.
 * ConstruirConfiguracoes has to run first, because ConstruirPausa takes its ConfiguracoesScript to
 * link the two screens. Both follow one pattern: the script sits on a canvas that stays active,
 * and a full-size veil panel below it holds the card and is switched off at the end. The texts and
 * panels a script works with are stored in its fields while the screen is being built.
 */
using System.Numerics;
using Skyrune.Engine;
using Skyrune.Game.Art;

namespace Skyrune.Game.Scenes;

/// <summary>The pause menu with its countdown, and the settings screen, each on a canvas above the game's.</summary>
public static class MenusBuilder
{
    /// <summary>
    /// The alpha of 0.62 dims the picture behind a card without hiding it; both menus share this
    /// value.
    /// </summary>
    private static readonly Color Veu = new(0.03f, 0.08f, 0.18f, 0.62f);

    /// <summary>
    /// Rows run down the card with a running y measured from its centre: volumes at 580, 460 and
    /// 340, sound at 220, full screen at 100, keys from -120 in steps of 112. A new row pushes down
    /// those after it, but the two bottom buttons stay fixed at -660.
    /// </summary>
    public static ConfiguracoesScript ConstruirConfiguracoes(Scene scene)
    {
        // The 30 places this canvas above the pause menu's 20, so settings opened from a pause
        // cover the pause card.
        var canvas = UiKit.Canvas(scene, "CanvasConfiguracoes", 30);
        var cfg = canvas.AddComponent(new ConfiguracoesScript());
        var painel = UiKit.Painel(scene, canvas, "PanelConfiguracoes", Vector2.Zero, new Vector2(1080, 1920), Veu, 0);
        UiKit.TomarCliques(painel, new Vector2(1080, 1920));
        // The back action runs Voltar, while the BACK button at the bottom runs Fechar, so a
        // change to closing has to consider both paths.
        cfg.Escopo = painel.AddComponent(new UIScope { OnBack = cfg.Voltar });
        cfg.Painel = painel;
        var card = UiKit.Painel(scene, painel, "ConfiguracoesCartao", new Vector2(0, 0), new Vector2(960, 1560), UiKit.Cartao, 48);
        UiKit.Painel(scene, card, "ConfiguracoesFaixa", new Vector2(0, 722), new Vector2(960, 116), UiKit.Azul, 48);
        UiKit.Texto(scene, card, "ConfiguracoesTitulo", new Vector2(0, 724), "SETTINGS", 60, Color.White, shadow: true);

        var y = 580f;
        foreach (var (nome, chave) in new[] { ("Master volume", Configuracoes.KeyVolumeGeral), ("Music", Configuracoes.KeyVolumeMusica), ("Effects", Configuracoes.KeyVolumeEfeitos) })
        {
            Rotulo(scene, card, "Rotulo" + chave, y, nome);
            // chave is a new variable in each pass, so both lambdas keep the key of their own row.
            // Minus, value and plus touch without overlapping: x 95 to 205, 205 to 365 and 365 to
            // 475.
            var menos = UiKit.Botao(scene, card, "BtnMenos" + chave, new Vector2(150, y), new Vector2(110, 96), UiKit.Roxo, () => cfg.MudarVolume(chave, -1), "\u2212", 64, radius: 30);
            var valor = UiKit.Texto(scene, card, "Valor" + chave, new Vector2(285, y), "", 46, UiKit.Tinta, width: 160);
            var mais = UiKit.Botao(scene, card, "BtnMais" + chave, new Vector2(420, y), new Vector2(110, 96), UiKit.Roxo, () => cfg.MudarVolume(chave, +1), "+", 64, radius: 30);
            cfg.Volumes.Add(new ConfiguracoesScript.LinhaVolume { Chave = chave, Valor = valor });
            Guardar(cfg, menos, mais);
            y -= 120;
        }
        Rotulo(scene, card, "RotuloSom", y, "Sound  (M)");
        var som = UiKit.Botao(scene, card, "BtnSom", new Vector2(285, y), new Vector2(380, 96), UiKit.Verde, cfg.AlternarSom, "", 46, radius: 30);
        // The button's own caption is left empty and this child text takes its place, which gives
        // cfg a reference to the state it shows.
        cfg.TextoSom = UiKit.Texto(scene, som, "BtnSomValor", Vector2.Zero, "", 46, Color.White, width: 380, shadow: true);
        y -= 120;
        Rotulo(scene, card, "RotuloTelaCheia", y, "Full screen  (F11)");
        var tela = UiKit.Botao(scene, card, "BtnTelaCheia", new Vector2(285, y), new Vector2(380, 96), UiKit.Verde, cfg.AlternarTelaCheia, "", 46, radius: 30);
        cfg.TextoTelaCheia = UiKit.Texto(scene, tela, "BtnTelaCheiaValor", Vector2.Zero, "", 46, Color.White, width: 380, shadow: true);
        Guardar(cfg, som, tela);

        y -= 110;
        UiKit.Painel(scene, card, "ConfiguracoesDivisor", new Vector2(0, y + 30), new Vector2(860, 4), new Color(0.15f, 0.39f, 0.92f, 0.25f), 2);
        UiKit.Texto(scene, card, "TeclasTitulo", new Vector2(0, y - 20), "KEYS  (W A S D always work too)", 38, UiKit.Azul, width: 860);
        y -= 110;
        // One row for each action in Configuracoes.Acoes; acao keys both dictionaries, so a
        // duplicate would overwrite the texts of the earlier row.
        foreach (var acao in Configuracoes.Acoes)
        {
            cfg.RotulosTeclas[acao] = Rotulo(scene, card, "RotuloTecla" + acao, y, Configuracoes.RotuloAcao(acao));
            var b = UiKit.Botao(scene, card, "BtnTecla" + acao, new Vector2(285, y), new Vector2(380, 92), UiKit.Laranja, () => cfg.EsperarTecla(acao), "", 42, radius: 30);
            cfg.TextosTeclas[acao] = UiKit.Texto(scene, b, "BtnTecla" + acao + "Valor", Vector2.Zero, "", 42, Color.White, width: 380, shadow: true);
            Guardar(cfg, b);
            y -= 112;
        }
        // The position depends on the number of actions: four put the note at -538, five at -650,
        // where it would run into the bottom buttons, whose top edge is at -605.
        cfg.Aviso = UiKit.Texto(scene, card, "ConfiguracoesAviso", new Vector2(0, y + 30), "", 34, Color.FromHex(0xB45309), width: 900);
        var restaurar = UiKit.Botao(scene, card, "BtnRestaurarTeclas", new Vector2(-220, -660), new Vector2(400, 110), Color.FromHex(0x64748B), cfg.RestaurarTeclas, "RESET KEYS", 44);
        var voltar = UiKit.Botao(scene, card, "BtnFecharConfiguracoes", new Vector2(220, -660), new Vector2(400, 110), UiKit.Verde, cfg.Fechar, "BACK", 50);
        voltar.GetComponent<UIButton>()!.DefaultFocus = true;
        Guardar(cfg, restaurar, voltar);
        painel.SetActive(false);
        return cfg;
    }

    /// <summary>
    /// The script is added before the panel because the back action and the buttons bind to its
    /// methods; Painel and Contagem are filled in once those objects exist.
    /// </summary>
    public static PausaScript ConstruirPausa(Scene scene, ConfiguracoesScript cfg, UIScope escopoPrincipal)
    {
        var canvas = UiKit.Canvas(scene, "CanvasPausa", 20);
        var pausa = canvas.AddComponent(new PausaScript { Configuracoes = cfg, EscopoPrincipal = escopoPrincipal });
        var painel = UiKit.Painel(scene, canvas, "PanelPausa", Vector2.Zero, new Vector2(1080, 1920), Veu, 0);
        UiKit.TomarCliques(painel, new Vector2(1080, 1920));
        painel.AddComponent(new UIScope { OnBack = pausa.Continuar });
        var card = UiKit.Painel(scene, painel, "PausaCartao", new Vector2(0, 40), new Vector2(760, 900), UiKit.Cartao, 48);
        UiKit.Painel(scene, card, "PausaFaixa", new Vector2(0, 392), new Vector2(760, 116), UiKit.Roxo, 48);
        UiKit.Texto(scene, card, "PausaTitulo", new Vector2(0, 394), "PAUSED", 64, Color.White, shadow: true);
        var y = 220f;
        var continuar = UiKit.Botao(scene, card, "BtnContinuarPausa", new Vector2(0, y), new Vector2(560, 130), UiKit.Verde, pausa.Continuar, "RESUME", 60, UiArt.IconePlay);
        continuar.GetComponent<UIButton>()!.DefaultFocus = true;
        UiKit.Botao(scene, card, "BtnConfiguracoesPausa", new Vector2(0, y - 165), new Vector2(560, 120), UiKit.Azul, pausa.AbrirConfiguracoes, "SETTINGS", 52);
        UiKit.Botao(scene, card, "BtnTituloPausa", new Vector2(0, y - 315), new Vector2(560, 120), UiKit.Laranja, pausa.VoltarTitulo, "BACK TO TITLE", 52);
        UiKit.Botao(scene, card, "BtnSairPausa", new Vector2(0, y - 465), new Vector2(560, 120), Color.FromHex(0xEF4444), pausa.Sair, "QUIT GAME", 52);
        UiKit.Texto(scene, card, "PausaDica", new Vector2(0, -395), "Esc or P resumes", 32, new Color(0.3f, 0.35f, 0.45f), bold: false);
        pausa.Painel = painel;
        // A child of the canvas and not of the panel, so the countdown can be visible while the
        // pause card is hidden.
        pausa.Contagem = UiKit.Texto(scene, canvas, "ContagemPausa", new Vector2(0, 120), "3", 260, Color.White, shadow: true);
        // Hidden from the first frame on: the scene is drawn once before its components start.
        painel.SetActive(false);
        pausa.Contagem.Owner.SetActive(false);
        return pausa;
    }

    /// <summary>
    /// Left-aligned text 500 wide around x = -190 spans -440 to 60, which keeps it clear of the
    /// controls starting at 95.
    /// </summary>
    private static UIText Rotulo(Scene scene, SceneObject card, string nome, float y, string texto)
        => UiKit.Texto(scene, card, nome, new Vector2(-190, y), texto, 42, UiKit.Tinta, TextAlign.Left, 500);

    /// <summary>
    /// Collects the buttons in cfg.Botoes in the order they are built. Each object passed must
    /// carry a UIButton, as those from UiKit.Botao do, since the result is not checked for null.
    /// </summary>
    private static void Guardar(ConfiguracoesScript cfg, params SceneObject[] botoes)
    {
        foreach (var b in botoes) cfg.Botoes.Add(b.GetComponent<UIButton>()!);
    }
}
