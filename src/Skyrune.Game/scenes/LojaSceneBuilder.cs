/*
 * Builds the balloon shop from a Layout record holding the numbers that differ between two screen
 * shapes. Build bakes the balloon skins, then makes the camera, the world with its spike bars, the
 * manager script and the canvas with a card per category. The manager comes after the bars it
 * holds and before the widgets that call it or are stored in it. BuildCartao returns the card's
 * price tag, which Build stores in the manager. BuildPainelAgradece runs last, so the thank-you
 * panel covers the rest.
 */
using System.Numerics;
using Skyrune.Engine;
using Skyrune.Game.Art;
using Skyrune.Game.Content;

namespace Skyrune.Game.Scenes;

/// <summary>
/// The balloon shop in two layouts: "CenaLoja" for phones taller than 9:16 (its canvas is laid out
/// at 1080 x 2160) and "CenaLoja_720" for the 9:16 profiles (1080 x 1920). A card per category,
/// cheapest first, each with its price tag and its balloons drawn as they fly.
/// </summary>
public static class LojaSceneBuilder
{
    /// <summary>Where things stand in one layout; canvas values are reference pixels from the centre, y up.</summary>
    public sealed record Layout
    {
        /// <summary>
        /// The shape of this size has to agree with BarraX. The visible half width is TamanhoCamera
        /// times width over height, 5 * 1080 / 2160 = 2.5 for Padrao, and BarraX takes off half a
        /// bar so that the bar's outer edge meets the screen edge.
        /// </summary>
        public required Vector2 Referencia { get; init; }
        public required float TamanhoCamera { get; init; }
        /// <summary>Centre x of the right spike bar (the left one mirrors it).</summary>
        public required float BarraX { get; init; }
        public required float TituloY { get; init; }
        public required float MoedasY { get; init; }
        public required float PrimeiroCartaoY { get; init; }
        /// <summary>
        /// Distance between card centres; it must exceed AlturaCartao or the cards touch. Padrao
        /// leaves 316 - 298 = 18 units, and its fifth card is centred at 648 - 4 * 316 = -616 and
        /// ends at -765, above the hint.
        /// </summary>
        public required float PassoCartao { get; init; }
        public required float AlturaCartao { get; init; }
        public required float LarguraCartao { get; init; }
        public required float TamanhoBotao { get; init; }
        public required float DicaY { get; init; }
        public required float ConfirmarY { get; init; }
    }

    /// <summary>Designed for 18:9 screens: the world shows 2.5 units either side of the centre.</summary>
    public static readonly Layout Padrao = new()
    {
        Referencia = new Vector2(1080, 2160),
        TamanhoCamera = 5f,
        BarraX = 2.5f - ShopArt.LarguraBarra / 2,
        TituloY = 990,
        MoedasY = 870,
        PrimeiroCartaoY = 648,
        PassoCartao = 316,
        AlturaCartao = 298,
        LarguraCartao = 860,
        TamanhoBotao = 216,
        DicaY = -850,
        ConfirmarY = -972,
    };

    /// <summary>For 720 x 1280, 1080 x 1920 and 810 x 1440: 9:16, the world shows 2.81 units either side.</summary>
    public static readonly Layout Perfil720 = new()
    {
        Referencia = new Vector2(1080, 1920),
        TamanhoCamera = 5f,
        BarraX = 5f * 9f / 16f - ShopArt.LarguraBarra / 2,
        TituloY = 868,
        MoedasY = 760,
        PrimeiroCartaoY = 584,
        PassoCartao = 270,
        AlturaCartao = 254,
        LarguraCartao = 880,
        TamanhoBotao = 198,
        DicaY = -704,
        ConfirmarY = -842,
    };

    /// <summary>Categories on screen, cheapest first.</summary>
    private static readonly CategoriaBalao[] OrdemCartoes =
        [CategoriasBalao.Coloridos, CategoriasBalao.Balonismo, CategoriasBalao.Naves, CategoriasBalao.Chifrudos, CategoriasBalao.StarWars];

    private static readonly Color Tinta = Color.FromHex(0x1D2B53);
    private static readonly Color Ouro = Color.FromHex(0xFFD34D);

    public static void BuildDefault(Scene scene) => Build(scene, Padrao);
    /// <summary>
    /// Takes the 9:16 layout, 1080 x 1920; the taller 1080 x 2160 layout belongs to BuildDefault.
    /// </summary>
    public static void BuildTall(Scene scene) => Build(scene, Perfil720);

    public static void Build(Scene scene, Layout layout)
    {
        var catalogo = CatalogoBaloes.Todos;
        // Every skin is needed on the first frame; bake them side by side.
        var nomes = new List<string>(catalogo.Count);
        // BuildCartao fetches skins by these same sprite names, so the bake has to come before the
        // first card.
        foreach (var b in catalogo) nomes.Add(b.Sprite);
        BalloonSkins.BakeAll(nomes);

        var cam = scene.Create("Main Camera", "MainCamera");
        cam.Position = new Vector3(0, 0, -10);
        cam.AddComponent(new Camera { OrthographicSize = layout.TamanhoCamera });
        scene.ClearColor = Color.FromHex(0x8CC8FF);

        BuildMundo(scene, layout, out var barraEsq, out var barraDir);

        var manager = scene.Create("SelecionaBalaoManager").AddComponent(new SelecionaBalaoManagerScript
        {
            BarraEspinhosEsquerda = barraEsq,
            BarraEspinhosDireita = barraDir,
        });
        // Two AudioSource components share the manager's object, so a lookup by type could not
        // tell them apart; the manager gets each by reference.
        var somSelecao = manager.Owner.AddComponent(new AudioSource { Clip = ShopArt.SomSelecao, Volume = 0.6f });
        manager.SomDesbloqueio = manager.Owner.AddComponent(new AudioSource { Clip = ShopArt.SomDesbloqueio, Volume = 0.7f });
        manager.SomSelecao = somSelecao;

        var canvas = scene.Create("Canvas");
        canvas.AddComponent(new Canvas { ReferenceResolution = layout.Referencia });
        // Back runs manager.Voltar here, while the thank-you panel carries a scope of its own with
        // FecharObrigado.
        canvas.AddComponent(new UIScope { OnBack = manager.Voltar });

        UiKit.Rotulo(scene, canvas, "TextTitulo", "BALLOON SHOP", new Vector2(0, layout.TituloY), new Vector2(900, 110), 88, Color.White, Tinta.WithAlpha(0.6f));

        // Coin count with its shadow copy.
        var moedas = UiKit.Imagem(scene, canvas, "PainelMoedas", null, new Vector2(0, layout.MoedasY), new Vector2(440, 112), Tinta.WithAlpha(0.78f), 56);
        UiKit.Imagem(scene, moedas.Owner, "IconeMoedas", ShopArt.Moeda, new Vector2(-145, 0), new Vector2(84, 84), Color.White);
        // Made first so that it lies under the gold copy, 4 to the right and 5 down. A new count
        // has to be written to both texts.
        manager.ContadorMoedasShadow = UiKit.Rotulo(scene, moedas.Owner, "ContadorMoedasShadow", "", new Vector2(62, -5), new Vector2(300, 90), SelecionaBalaoManagerScript.FonteMoedas, Color.FromHex(0x0B1026, 0.8f));
        manager.ContadorMoedas = UiKit.Rotulo(scene, moedas.Owner, "ContadorMoedas", "", new Vector2(58, 0), new Vector2(300, 90), SelecionaBalaoManagerScript.FonteMoedas, Ouro);
        manager.CorMoedas = Ouro;

        for (var i = 0; i < OrdemCartoes.Length; i++)
        {
            // The array order alone sets a card's place. Nothing sorts by price, so a price change
            // may call for moving an entry in OrdemCartoes.
            var categoria = OrdemCartoes[i];
            var preco = BuildCartao(scene, canvas, layout, manager, categoria, layout.PrimeiroCartaoY - i * layout.PassoCartao);
            // The keys have to match those in NomePreco. The default arm takes Coloridos and any
            // unlisted key, so a new category needs its own arm in both switches, or its tag would
            // take the place of the one in PrecoColoridos.
            switch (categoria.Chave)
            {
                case "starwars": manager.PrecoStarWars = preco; break;
                case "naves": manager.PrecoNaves = preco; break;
                case "balonismo": manager.PrecoBalonismo = preco; break;
                case "chifrudos": manager.PrecoChifrudos = preco; break;
                default: manager.PrecoColoridos = preco; break;
            }
        }

        UiKit.Rotulo(scene, canvas, "TextDica", "Collect coins in flight to unlock more balloons!", new Vector2(0, layout.DicaY), new Vector2(960, 60), 40, Color.White, Tinta.WithAlpha(0.5f));

        var confirmar = UiKit.Pilula(scene, canvas, "BtnConfirmar", new Vector2(0, layout.ConfirmarY), new Vector2(580, 150), Color.FromHex(0x2FBF5B), manager.ConfirmarBalao);
        UiKit.Rotulo(scene, confirmar, "TextConfirmar", "CONFIRM", Vector2.Zero, new Vector2(560, 120), 68, Color.White, Color.FromHex(0x14602B, 0.8f));
        manager.BtnConfirmar = confirmar;
        confirmar.GetComponent<UIButton>()!.DefaultFocus = true;
        // Shares the hint's y but is taller, 84 against 60, and made later, so it covers the hint
        // while shown. The manager receives the text; the panel that is switched off here is that
        // text's parent.
        var aviso = UiKit.Imagem(scene, canvas, "AvisoMoedas", null, new Vector2(0, layout.DicaY), new Vector2(980, 84), Color.FromHex(0xB91C1C, 0.92f), 42);
        manager.AvisoMoedas = UiKit.Rotulo(scene, aviso.Owner, "AvisoMoedasTexto", "", Vector2.Zero, new Vector2(960, 70), 40, Color.White);
        aviso.Owner.SetActive(false);

        BuildPainelAgradece(scene, canvas, layout, manager);
    }

    private static void BuildMundo(Scene scene, Layout layout, out SceneObject esquerda, out SceneObject direita)
    {
        // One spare unit above and below the view: 5 * 2 + 2 = 12. The sky is square, so 12 also
        // covers the visible width, 5.625 at its widest.
        var alto = layout.TamanhoCamera * 2 + 2;
        var fundo = scene.Create("Fundo");
        fundo.AddComponent(new SpriteRenderer(ShopArt.Ceu, -20) { DrawSize = new Vector2(alto, alto) });

        (float X, float Y, float Escala, float Velocidade)[] nuvens = [(-1.6f, 3.2f, 1.1f, 0.12f), (1.8f, 1.1f, 0.8f, 0.08f), (-0.6f, -1.4f, 1.3f, 0.1f), (1.2f, -3.6f, 0.9f, 0.14f)];
        for (var i = 0; i < nuvens.Length; i++)
        {
            var (x, y, escala, velocidade) = nuvens[i];
            var n = scene.Create("Nuvem" + (i + 1));
            n.Position = new Vector3(x, y, 0);
            n.LocalScale = new Vector2(escala, escala);
            n.AddComponent(new SpriteRenderer(ShopArt.Nuvem, -10) { Color = Color.White.WithAlpha(0.85f) });
            // The limit is 5 * 0.75 + 1 = 4.75 in both layouts, beyond the visible half width of
            // 2.5 or 2.81.
            n.AddComponent(new NuvemLojaScript { Velocidade = velocidade, Limite = layout.TamanhoCamera * 0.75f + 1 });
        }

        esquerda = Barra(scene, "BarraEspinhosEsquerda", -layout.BarraX, false, layout.TamanhoCamera);
        direita = Barra(scene, "BarraEspinhosDireita", layout.BarraX, true, layout.TamanhoCamera);
    }

    private static SceneObject Barra(Scene scene, string nome, float x, bool espelhar, float tamanhoCamera)
    {
        var barra = scene.Create(nome);
        barra.Position = new Vector3(x, 0, 0);
        // The wall behind the rail fills whatever the screen shows beyond the bar.
        var parede = scene.Create("Parede", parent: barra);
        const float larguraParede = 1.6f;
        // Pushes the wall outward, to the right for the mirrored bar and to the left for the
        // other. Its inner edge lies 0.02 inside the bar's outer edge, so no seam shows. As a
        // child it follows the bar if that moves.
        parede.LocalPosition = new Vector3((espelhar ? 1 : -1) * (ShopArt.LarguraBarra / 2 + larguraParede / 2 - 0.02f), 0, 0);
        parede.AddComponent(new SpriteRenderer(ShopArt.Parede, 4) { DrawSize = new Vector2(larguraParede, tamanhoCamera * 2 + 2), FlipX = !espelhar });
        // Rounded up so that the stack is never shorter than the view plus one unit at each end,
        // 12 units for a camera size of 5.
        var n = (int)MathF.Ceiling((tamanhoCamera + 1) * 2 / ShopArt.AlturaSegmento);
        for (var k = 0; k < n; k++)
        {
            var seg = scene.Create("Segmento" + k, parent: barra);
            // Centres the stack on the bar: four segments stand at -1.5, -0.5, 0.5 and 1.5 segment
            // heights, five at -2 to 2.
            seg.LocalPosition = new Vector3(0, (k - (n - 1) / 2f) * ShopArt.AlturaSegmento, 0);
            seg.AddComponent(new SpriteRenderer(ShopArt.SegmentoEspinhos, 5) { FlipX = espelhar });
        }
        return barra;
    }

    /// <summary>One category: its name, its price tag (returned) and its balloon buttons.</summary>
    private static SceneObject BuildCartao(Scene scene, SceneObject canvas, Layout layout, SelecionaBalaoManagerScript manager, CategoriaBalao categoria, float y)
    {
        var baloes = CatalogoBaloes.DaCategoria(categoria.Chave);
        var cartao = UiKit.Imagem(scene, canvas, "Cartao_" + categoria.Chave, null, new Vector2(0, y), new Vector2(layout.LarguraCartao, layout.AlturaCartao), Color.White.WithAlpha(0.28f), 40);
        var topo = layout.AlturaCartao / 2 - 34;
        var esquerda = -layout.LarguraCartao / 2 + 30;
        // The position is the label's centre, so half of the 500 width is added to its left edge:
        // in Padrao -430 + 30 = -400 gives a centre at -150. If the width changes, the 250 has to
        // follow.
        var titulo = UiKit.Rotulo(scene, cartao.Owner, "Titulo_" + categoria.Chave, categoria.NomeExibido, new Vector2(esquerda + 250, topo), new Vector2(500, 56), 48, Color.White, Tinta.WithAlpha(0.55f));
        titulo.Align = TextAlign.Left;

        var preco = UiKit.Imagem(scene, cartao.Owner, NomePreco(categoria), null, new Vector2(layout.LarguraCartao / 2 - 150, topo), new Vector2(250, 62), Tinta.WithAlpha(0.85f), 31);
        preco.Owner.AddComponent(new EtiquetaPrecoScript { Preco = CatalogoBaloes.PrecoDe(categoria.Chave), Fundo = preco });
        UiKit.Imagem(scene, preco.Owner, "IconeCadeado", ShopArt.Cadeado, new Vector2(-88, 2), new Vector2(40, 47), Color.White);
        UiKit.Imagem(scene, preco.Owner, "IconeMoeda", ShopArt.Moeda, new Vector2(-36, 0), new Vector2(46, 46), Color.White);
        var valor = UiKit.Rotulo(scene, preco.Owner, "TextPreco", CatalogoBaloes.PrecoDe(categoria.Chave).ToString(System.Globalization.CultureInfo.InvariantCulture),
            new Vector2(50, 0), new Vector2(130, 56), 46, Ouro);
        valor.Align = TextAlign.Left;

        // Shares the card's width, less 20 at each side, among the balloons. Three in Padrao give
        // 820 / 3 = 273.3, with centres at -273.3, 0 and 273.3. Buttons overlap once the step
        // falls below TamanhoBotao, so Padrao has room for three (820 / 216) and Perfil720 for
        // four (840 / 198). An empty category gives infinity, which the loop never uses.
        var passo = (layout.LarguraCartao - 40) / baloes.Count;
        var lado = layout.TamanhoBotao;
        for (var k = 0; k < baloes.Count; k++)
        {
            var info = baloes[k];
            var pos = new Vector2(-layout.LarguraCartao / 2 + 20 + passo * (k + 0.5f), -24);
            var botao = scene.Create(info.Nome, SelecionaBalaoManagerScript.TagBotao, cartao.Owner);
            botao.AddComponent(new UIImage { AnchoredPosition = pos, Size = new Vector2(lado, lado), Color = Color.White.WithAlpha(0.22f), CornerRadius = 28 });
            // Declared inside the loop so that each click handler keeps its own balloon's text;
            // the loop variable k is shared by all passes and would have its final value by the
            // time of a click.
            var texto = info.Texto;
            var uiBotao = botao.AddComponent(new UIButton { AnchoredPosition = pos, Size = new Vector2(lado, lado), OnClick = () => manager.SelecionaBalao(texto) });
            var imagem = UiKit.Imagem(scene, botao, "Imagem", BalloonSkins.Get(info.Sprite), Vector2.Zero, new Vector2(lado * 0.72f, lado * 0.96f), Color.White);
            imagem.PreserveAspect = true;
            UiKit.Imagem(scene, botao, SelecionaBalaoManagerScript.NomeMarca, ShopArt.MarcaSelecao, Vector2.Zero, new Vector2(lado + 12, lado + 12), Color.White).Owner.SetActive(false);
            var cadeado = UiKit.Imagem(scene, botao, "imgCadeado", ShopArt.Cadeado, new Vector2(lado * 0.3f, -lado * 0.3f), new Vector2(50, 58), Color.White).Owner;
            // Fase differs from balloon to balloon: neighbours in a row are 1.7 apart, and in
            // Padrao the same place on the next card differs by 316 * 0.01 = 3.16.
            botao.AddComponent(new BotaoBalaoScript { Info = info, Imagem = imagem, Cadeado = cadeado, Botao = uiBotao, Fase = k * 1.7f + y * 0.01f });
        }
        return preco.Owner;
    }

    private static string NomePreco(CategoriaBalao c) => c.Chave switch
    {
        "starwars" => "PrecoStarWars",
        "naves" => "PrecoNaves",
        "balonismo" => "PrecoBalonismo",
        "chifrudos" => "PrecoChifrudos",
        _ => "PrecoColoridos",
    };

    private static void BuildPainelAgradece(Scene scene, SceneObject canvas, Layout layout, SelecionaBalaoManagerScript manager)
    {
        var painel = scene.Create("PanelAgadece", parent: canvas);
        // A full-screen veil that takes the presses meant for the balloons below.
        painel.AddComponent(new UIImage { Size = layout.Referencia, Color = Color.FromHex(0x0B1026, 0.6f) });
        UiKit.TomarCliques(painel, layout.Referencia);
        painel.AddComponent(new UIScope { OnBack = manager.FecharObrigado });
        var cartao = UiKit.Imagem(scene, painel, "CartaoAgradece", null, new Vector2(0, 40), new Vector2(860, 640), Color.FromHex(0xFFFDF5), 48);
        UiKit.Imagem(scene, cartao.Owner, "Brilho", ShopArt.Brilho, new Vector2(0, 200), new Vector2(340, 340), Color.White);
        // Made after the glow at the same centre, so it is drawn over it. The coin is a starting
        // sprite; the manager holds this image and the empty text below, so both can be changed
        // before the panel is shown.
        manager.ImagemAgradece = UiKit.Imagem(scene, cartao.Owner, "ImagemAgradece", ShopArt.Moeda, new Vector2(0, 200), new Vector2(150, 200), Color.White);
        manager.ImagemAgradece.PreserveAspect = true;
        manager.TextAgradece = UiKit.Rotulo(scene, cartao.Owner, "TextAgradece", "", new Vector2(0, 20), new Vector2(800, 90), 56, Tinta);
        UiKit.Rotulo(scene, cartao.Owner, "TextEscolha", "Tap a balloon to wear it.", new Vector2(0, -62), new Vector2(800, 60), 40, Tinta.WithAlpha(0.75f)).Bold = false;
        var ok = UiKit.Pilula(scene, cartao.Owner, "BtnFecharObrigado", new Vector2(0, -200), new Vector2(380, 124), Color.FromHex(0xFF8A2B), manager.FecharObrigado);
        UiKit.Rotulo(scene, ok, "TextOk", "GREAT!", Vector2.Zero, new Vector2(360, 100), 60, Color.White, Color.FromHex(0x9A4A0A, 0.8f));
        manager.PanelAgadece = painel;
        painel.SetActive(false);
    }
}
