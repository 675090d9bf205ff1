/*
 * Builds the level list scene in one pass: Build creates the canvas and three scripts, then stores
 * the widgets it makes in the scripts' fields. The scripts come before the buttons because the
 * buttons take their methods as click handlers. BuildLinha makes the rows, and the delete and
 * welcome panels are both put on top of Modal. Creation order is drawing order, so the panels are
 * made last. Rows, page buttons and panels start inactive and no level is loaded during the build,
 * so what appears is left to the scripts.
 */
using System.Numerics;
using Skyrune.Engine;
using Skyrune.Game.Art;

namespace Skyrune.Game.Scenes;

/// <summary>
/// "CenaListaFases", the entrance to the level editor: two tabs (own levels, online levels), seven rows
/// with their buttons, the page buttons, the online name search, new level and back, and the welcome,
/// delete and loading panels. Canvas 1080 x 1920, y up from the centre.
/// </summary>
public static class ListaFasesSceneBuilder
{
    public static readonly Color CorAbaSelecionada = UiKit.Laranja;
    public static readonly Color CorAbaNaoSelecionada = new(1f, 1f, 1f, 0.55f);
    public static readonly Color CorTextoAbaSelecionada = Color.White;
    public static readonly Color CorTextoAbaNaoSelecionada = UiKit.Tinta;
    private static readonly Color Vermelho = Color.FromHex(0xEF4444);

    /// <summary>
    /// Row r is centred at PrimeiraLinhaY - r * PassoLinha: row 0 at 420, row 6 at 420 - 876 =
    /// -456. The step leaves 146 - 128 = 18 units between cards. The last card ends at -520, above
    /// the page buttons, whose top edge is at -585; an eighth row would be centred at -602 and run
    /// into them.
    /// </summary>
    private const float PrimeiraLinhaY = 420, PassoLinha = 146, AlturaLinha = 128, LarguraLinha = 920;

    public static void Build(Scene scene)
    {
        var canvas = TelaKit.Tela(scene, "FundoListaFases", Color.FromHex(0x2F7FE0), Color.FromHex(0x9ED8FF));

        // Both scripts must exist before the buttons, since a handler such as lista.VoltaPagina is
        // bound to its instance when the button is made.
        var controle = scene.Create("UIEditor").AddComponent(new UIEditorScript());
        var lista = scene.Create("CarregaNiveis").AddComponent(new CarregaNiveisScript
        {
            CorBotaoSelecionado = CorAbaSelecionada,
            CorBotaoNaoSelecionado = CorAbaNaoSelecionada,
            CorTextoSelecionado = CorTextoAbaSelecionada,
            CorNaoTextoSelecionado = CorTextoAbaNaoSelecionada,
        });
        var teclado = scene.Create("TecladoListaFases").AddComponent(new TecladoListaFasesScript { Lista = lista, Controle = controle });

        UiKit.Texto(scene, canvas, "Titulo", new Vector2(0, 850), "LEVEL EDITOR", 84, Color.White, shadow: true);

        // Tabs: the shown list's tab is coloured as selected.
        var abaMeus = UiKit.Botao(scene, canvas, "BtnMeusNiveis", new Vector2(-232, 720), new Vector2(440, 118), Color.White, () => lista.ListarNiveisLocais(false), "MY LEVELS", 50);
        var abaOnline = UiKit.Botao(scene, canvas, "BtnNiveisGlobais", new Vector2(232, 720), new Vector2(440, 118), Color.White, lista.ListarNiveisGlobais, "ONLINE", 50);
        // Face and label are looked up by the tab's name plus "Face" and "Texto". If a tab is
        // renamed these strings must change too, or the lookup finds nothing and the build stops
        // with a null reference.
        lista.ImagemBtnMeusNiveis = abaMeus.FindChild("BtnMeusNiveisFace")!.GetComponent<UIImage>();
        lista.TextMeusNiveis = abaMeus.FindChild("BtnMeusNiveisTexto")!.GetComponent<UIText>();
        lista.ImagemBtnNiveisGlobais = abaOnline.FindChild("BtnNiveisGlobaisFace")!.GetComponent<UIImage>();
        lista.TextNiveisGlobais = abaOnline.FindChild("BtnNiveisGlobaisTexto")!.GetComponent<UIText>();
        foreach (var texto in new[] { lista.TextMeusNiveis, lista.TextNiveisGlobais }) texto!.Shadow = Color.Clear;

        // The online name search.
        var busca = UiKit.Grupo(scene, canvas, "PainelBusca", new Vector2(0, 584), new Vector2(LarguraLinha, 96));
        lista.CampoBusca = scene.Create("CampoBusca", parent: busca).AddComponent(new UIInputField
        {
            AnchoredPosition = Vector2.Zero,
            Size = new Vector2(LarguraLinha, 92),
            Placeholder = "Search by name (type to search)",
            CharacterLimit = 24,
            FontSize = 44,
            TextColor = UiKit.Tinta,
            BackgroundColor = Color.FromHex(0xEAF2FF),
        });
        // Focus is dropped before the search runs, so the field no longer holds it when Buscar
        // starts.
        lista.CampoBusca.OnSubmit = () => { lista.CampoBusca.IsFocused = false; lista.Buscar(); };
        lista.PainelBusca = busca;
        busca.SetActive(false);

        for (var r = 0; r < 7; r++)
        {
            // Niveis and Destaques are filled in step, so index r means the same row in both;
            // adding to one alone would light the wrong row.
            var (linha, destaque) = BuildLinha(scene, canvas, r, PrimeiraLinhaY - r * PassoLinha);
            linha.SetActive(false);
            lista.Niveis.Add(linha);
            teclado.Destaques.Add(destaque);
        }

        // The read error and the empty-list notice, on a card shown only with a text.
        lista.PainelAviso = UiKit.Painel(scene, canvas, "PainelAviso", new Vector2(0, 200), new Vector2(LarguraLinha, 190), UiKit.Cartao, 40);
        // Both texts start empty. The card is centred at y 200 like the loading panel, which is
        // made later and so covers its middle if both are active.
        lista.TextAviso = UiKit.Texto(scene, lista.PainelAviso, "TextAviso", new Vector2(0, 28), "", 38, UiKit.Tinta, width: LarguraLinha - 80);
        lista.TextDica = UiKit.Texto(scene, lista.PainelAviso, "TextDica", new Vector2(0, -40), "", 34, UiKit.Tinta.WithAlpha(0.75f), width: LarguraLinha - 40, bold: false);
        lista.PainelAviso.SetActive(false);

        lista.BotaoAnterior = UiKit.Botao(scene, canvas, "BtnAnterior", new Vector2(-330, -640), new Vector2(220, 110), UiKit.Azul, lista.VoltaPagina, "← PREV", 42);
        lista.BotaoProximo = UiKit.Botao(scene, canvas, "BtnProximo", new Vector2(330, -640), new Vector2(220, 110), UiKit.Azul, lista.AvancaPagina, "NEXT →", 42);
        lista.BotaoAnterior.SetActive(false);
        lista.BotaoProximo.SetActive(false);
        lista.TextPagina = UiKit.Texto(scene, canvas, "TextPagina", new Vector2(0, -640), "", 46, Color.White, width: 300, shadow: true);

        UiKit.Botao(scene, canvas, "BtnVoltar", new Vector2(-250, -790), new Vector2(400, 130), UiKit.Roxo, controle.VoltarTelaInicial, "BACK", 54);
        UiKit.Botao(scene, canvas, "BtnNovoNivel", new Vector2(230, -790), new Vector2(440, 130), UiKit.Verde, controle.CriarNovoNivel, "NEW LEVEL", 54, UiArt.IconeEditor);
        UiKit.Texto(scene, canvas, "TextTeclas", new Vector2(0, -900),
            "↑↓ choose · Enter play · Space edit · Del delete\n←→ page · Tab switch list · Home new level · Esc back", 30, Color.White, width: 1040, bold: false)
            .Size = new Vector2(1040, 80);

        // Panels last, so they are drawn over the list and take its clicks.
        var carregando = BuildCarregando(scene, canvas);
        var deletar = BuildDeletar(scene, canvas, controle);
        var boasVindas = BuildBoasVindas(scene, canvas, controle);
        // Each panel is one object shared by several scripts, so a change made by one is seen by
        // the others. The welcome panel goes to the editor and keyboard scripts but not to lista.
        lista.PanelAvisoCarregando = controle.PanelAvisoCarregando = teclado.PanelAvisoCarregando = carregando;
        lista.PanelAvisoDeletarNivel = controle.PanelAvisoDeletarNivel = teclado.PanelAvisoDeletarNivel = deletar;
        controle.PanelBoasVindasEditor = teclado.PanelBoasVindasEditor = boasVindas;
        // This path must follow BuildDeletar: the text sits inside the "Cartao" child, not
        // directly under the panel.
        controle.TextDeletar = deletar.FindChild("Cartao")!.FindChild("TextDeletar")!.GetComponent<UIText>();
    }

    private static (SceneObject Linha, SceneObject Destaque) BuildLinha(Scene scene, SceneObject canvas, int r, float y)
    {
        var linha = UiKit.Grupo(scene, canvas, "Nivel" + (r + 1), new Vector2(0, y), new Vector2(LarguraLinha, AlturaLinha));
        // Made before the card so that it lies under it. Being 20 larger both ways, it shows a rim
        // of 10 units on each side, which stops 8 short of the next card.
        var destaque = UiKit.Painel(scene, linha, "Destaque", Vector2.Zero, new Vector2(LarguraLinha + 20, AlturaLinha + 20), Color.FromHex(0xFFD34D), 38);
        destaque.SetActive(false);
        UiKit.Painel(scene, linha, "Cartao", Vector2.Zero, new Vector2(LarguraLinha, AlturaLinha), UiKit.Cartao, 32);
        var script = linha.AddComponent(new NivelScript());
        script.tituloNivel = UiKit.Texto(scene, linha, "Text", new Vector2(-170, 0), "", NivelScript.FonteNome, UiKit.Tinta, TextAlign.Left, width: 520);
        script.TextAutor = UiKit.Texto(scene, linha, "TextAutor", new Vector2(-170, -36), "", NivelScript.FonteAutor, UiKit.Tinta.WithAlpha(0.7f), TextAlign.Left, width: 520, bold: false);
        var tam = new Vector2(116, 100);
        // Buttons are 116 wide with centres 128 apart, which leaves 12 units between them. The
        // rightmost ends at 384 + 58 = 442, inside the row's half width of 460.
        script.BtnPlay = UiKit.Botao(scene, linha, "BtnPlay", new Vector2(384, 4), tam, UiKit.Verde, script.JogarFase, icon: UiArt.IconePlay);
        script.BtnEdit = UiKit.Botao(scene, linha, "BtnEdit", new Vector2(256, 4), tam, UiKit.Azul, script.EditarNivel, icon: UiArt.IconeEditor);
        script.BtnDelete = UiKit.Botao(scene, linha, "BtnDelete", new Vector2(128, 4), tam, Vermelho, script.DeletarNivel, icon: ListaFasesArt.IconeLixeira);
        // Stands exactly on BtnPlay with another colour and handler, so a row can use only one of
        // the two at a time.
        script.BtnPlayFirebase = UiKit.Botao(scene, linha, "BtnPlayFirebase", new Vector2(384, 4), tam, UiKit.Laranja, script.JogarFaseFirebase, icon: UiArt.IconePlay);
        return (linha, destaque);
    }

    /// <summary>A full-screen button with no action under a panel: clicks outside the panel's own buttons do nothing.</summary>
    private static SceneObject Modal(Scene scene, SceneObject canvas, string nome, float escurecer)
    {
        var p = scene.Create(nome, parent: canvas);
        p.AddComponent(new UIImage { AnchoredPosition = Vector2.Zero, Size = new Vector2(1080, 1920), Color = new Color(0.02f, 0.06f, 0.15f, escurecer) });
        // Created before the caller adds its card, so it lies under the card's buttons and they
        // still get their clicks. Made last, it would take those clicks too.
        var bloqueio = scene.Create(nome + "Bloqueio", parent: p);
        bloqueio.AddComponent(new UIButton { AnchoredPosition = Vector2.Zero, Size = new Vector2(1080, 1920) });
        p.SetActive(false);
        return p;
    }

    private static SceneObject BuildCarregando(Scene scene, SceneObject canvas)
    {
        // Not modal: while a page loads the tabs, the search and the way back still work.
        var p = UiKit.Grupo(scene, canvas, "PanelAvisoCarregando", new Vector2(0, 200), new Vector2(560, 150));
        UiKit.Painel(scene, p, "Cartao", Vector2.Zero, new Vector2(560, 150), UiKit.Cartao, 40);
        UiKit.Texto(scene, p, "TextCarregando", Vector2.Zero, "Loading…", 56, UiKit.Tinta);
        p.SetActive(false);
        return p;
    }

    private static SceneObject BuildDeletar(Scene scene, SceneObject canvas, UIEditorScript controle)
    {
        var p = Modal(scene, canvas, "PanelAvisoDeletarNivel", 0.55f);
        var card = UiKit.Painel(scene, p, "Cartao", new Vector2(0, 80), new Vector2(900, 560), UiKit.Cartao, 48);
        // The strip's top edge meets the card's: 222 + 58 = 280, half of the card's height of 560.
        // It also shares the corner radius of 48. If the card's height changes, this y has to move
        // with it.
        UiKit.Painel(scene, card, "Faixa", new Vector2(0, 222), new Vector2(900, 116), Vermelho, 48);
        UiKit.Texto(scene, card, "Titulo", new Vector2(0, 224), "DELETE LEVEL", 58, Color.White, shadow: true);
        UiKit.Texto(scene, card, "TextDeletar", new Vector2(0, 80), "", NivelScript.FontePergunta, UiKit.Tinta, width: NivelScript.LarguraPergunta);
        UiKit.Texto(scene, card, "TextExplica", new Vector2(0, -10), "It goes from this computer and from the online list.", 34, UiKit.Tinta, width: 860, bold: false);
        UiKit.Botao(scene, card, "BtnConfirmarDelecao", new Vector2(-200, -170), new Vector2(360, 130), Vermelho, controle.ConfirmarDelecaoNivel, "DELETE", 54);
        UiKit.Botao(scene, card, "BtnCancelarDelecao", new Vector2(200, -170), new Vector2(360, 130), UiKit.Azul, controle.FecharPanelDeletar, "CANCEL", 54);
        return p;
    }

    private static SceneObject BuildBoasVindas(Scene scene, SceneObject canvas, UIEditorScript controle)
    {
        var p = Modal(scene, canvas, "PanelBoasVindasEditor", 0.45f);
        var card = UiKit.Painel(scene, p, "Cartao", new Vector2(0, 80), new Vector2(920, 820), UiKit.Cartao, 48);
        UiKit.Painel(scene, card, "Faixa", new Vector2(0, 352), new Vector2(920, 116), UiKit.Azul, 48);
        UiKit.Texto(scene, card, "Titulo", new Vector2(0, 354), "Welcome to the editor!", 58, Color.White, shadow: true);
        string[] linhas =
        [
            "Build your own climbs spike by spike,",
            "play them, and share them online.",
            "",
            "MY LEVELS: the levels on this computer.",
            "ONLINE: levels every player has shared.",
        ];
        // Line i stands at 210 - 62 * i, from 210 down to -38 for the fifth. The empty third entry
        // still takes a slot and so makes the gap between the paragraphs. Bold starts at index 3,
        // the two tab descriptions, so a line inserted above them means raising that 3.
        for (var i = 0; i < linhas.Length; i++)
            UiKit.Texto(scene, card, "Linha" + (i + 1), new Vector2(0, 210 - i * 62), linhas[i], 38, UiKit.Tinta, width: 860, bold: i >= 3);
        UiKit.Botao(scene, card, "BtnFecharBoasVindas", new Vector2(0, -290), new Vector2(380, 130), UiKit.Verde, controle.FecharPanelBoasVindas, "LET'S GO", 54);
        return p;
    }
}
