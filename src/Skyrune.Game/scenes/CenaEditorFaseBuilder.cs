/*
 * Builds the level editor's scene in one pass: camera and spike column in the world, then the
 * bars, palette and modal panels on two canvases. The editor, save and keyboard scripts are
 * created early so that buttons can point at their methods, and their fields are filled in as the
 * widgets appear. The save and keyboard scripts join the scene only at the end, once those fields
 * are set. One verified course supplies the spike spacing, the templates and the fairness hint, so
 * the three agree. Positions assume a canvas of 1080 by 1920 with its origin in the centre.
 */
using System.Numerics;
using Skyrune.Engine;
using Skyrune.Game.Art;
using Skyrune.Game.Content;

namespace Skyrune.Game.Scenes;

/// <summary>
/// The level editor: the column of placed spikes on the left, the palette of every course template on the
/// right, the name field and save button on top, test play, undo and redo below, the fairness hint, the
/// scroll arrows, and the panels of saving and of the first visit.
/// </summary>
public static class CenaEditorFaseBuilder
{
    /// <summary>Half the visible height of the editor's camera: a column of about two and a half spikes.</summary>
    public const float TamanhoCamera = 8f;
    /// <summary>Where the camera looks at first: the column's centre line sits left of the palette.</summary>
    public static readonly Vector3 PosicaoCamera = new(1.78f, 2f, -10);
    /// <summary>Height of slot 0's centre.</summary>
    public const float AlturaCanvas = -1f;

    private static readonly Color Fundo = Color.FromHex(0x9ED8F7);
    private static readonly Color Barra = Color.FromHex(0x0F3A66, 0.92f);

    public static void Build(Scene scene) => Build(scene, CourseValidator.Padrao);

    /// <summary>
    /// The course passed in drives the palette, the spacing and the hint, so a level is built and
    /// judged by the same numbers. The overload above uses the default course.
    /// </summary>
    public static void Build(Scene scene, CursoVerificado curso)
    {
        scene.ClearColor = Fundo;
        scene.Skybox = new SkyMaterial("CeuDia", UiArt.Ceu);
        var camObj = scene.Create("Main Camera", "MainCamera");
        camObj.Position = PosicaoCamera;
        camObj.AddComponent(new Camera { OrthographicSize = TamanhoCamera });

        var editorObj = scene.Create("EditorEspinho", EditorEspinhoScript.Tag);
        // Slot 0 lies 3 units below the camera's first centre, at y -1 against 2. With 16 units
        // visible, the view starts at -6 and leaves room for the lower bars under the column.
        editorObj.Position = new Vector3(0, AlturaCanvas, 0);
        var editor = editorObj.AddComponent(new EditorEspinhoScript { DistanciaEntreEspinhos = curso.Curso.DistanciaEntreEspinhos });
        Poco(scene, editor);

        var canvas = UiKit.Canvas(scene);
        // Not attached to an object yet: the buttons below need its methods as handlers, and it
        // needs the widgets they create. Both scripts are added to the scene at the end of this
        // method.
        var salva = new SalvaEditorScript { Editor = editor };
        var teclado = new TecladoEditorScript { Editor = editor, Salva = salva };

        // Top bar: back, the name, save.
        var topo = UiKit.Painel(scene, canvas, "BarraTopo", new Vector2(0, 880), new Vector2(1080, 160), Barra, 0);
        // Tells the editor which parts of the screen are interface; the other bars and the palette
        // are added the same way, and a new one needs the same line. The ! relies on UiKit.Painel
        // putting a UIElement on the object it returns.
        editor.AreasUI.Add(topo.GetComponent<UIElement>()!);
        UiKit.Botao(scene, topo, "BtnVoltar", new Vector2(-445, 0), new Vector2(150, 116), UiKit.Laranja, salva.Sair, "<", 64);
        var campo = scene.Create("TxtNomeNivel", parent: topo).AddComponent(new UIInputField
        {
            AnchoredPosition = new Vector2(-20, 0),
            Size = new Vector2(640, 112),
            Placeholder = "Name your level",
            CharacterLimit = SalvaEditorScript.TamanhoMaximoNome,
            FontSize = 50,
            TextColor = UiKit.Tinta,
            BackgroundColor = Color.FromHex(0xEAF2FF),
        });
        // The field's character limit comes from the save script's own constant, so the two cannot
        // drift apart.
        salva.TxtNomeNivel = campo;
        salva.BtnSalvar = UiKit.Botao(scene, topo, "BtnSalvar", new Vector2(420, 0), new Vector2(200, 116), UiKit.Verde, salva.Salvar, "SAVE", 48);
        // Starts hidden; the save script holds the reference needed to show it.
        salva.BtnSalvar.SetActive(false);

        // Bottom bar: play, undo, redo; the fairness line above it.
        var baixo = UiKit.Painel(scene, canvas, "BarraBaixo", new Vector2(0, -870), new Vector2(1080, 180), Barra, 0);
        editor.AreasUI.Add(baixo.GetComponent<UIElement>()!);
        UiKit.Botao(scene, baixo, "BtnJogar", new Vector2(-300, 0), new Vector2(420, 124), UiKit.Azul, salva.TestarFase, "PLAY", 56, UiArt.IconePlay);
        UiKit.Botao(scene, baixo, "BtnDesfazer", new Vector2(150, 0), new Vector2(200, 124), UiKit.Roxo, editor.Desfazer, "UNDO", 40);
        UiKit.Botao(scene, baixo, "BtnRefazer", new Vector2(390, 0), new Vector2(200, 124), UiKit.Roxo, editor.Refazer, "REDO", 40);
        // Spans -778 to -702, just above the bottom bar, whose top edge is at -780. Moving or
        // enlarging either one makes them overlap.
        var faixaDica = UiKit.Painel(scene, canvas, "FaixaDica", new Vector2(0, -740), new Vector2(1080, 76), new Color(1, 1, 1, 0.82f), 0);
        editor.AreasUI.Add(faixaDica.GetComponent<UIElement>()!);
        var dicaTexto = UiKit.Texto(scene, faixaDica, "TxtDica", new Vector2(0, 0), "", 32, DicaJustezaScript.CorOk, width: 1040);
        // The text starts empty and this script is given it to fill, along with the editor and the
        // course to judge by.
        scene.Create("DicaJusteza").AddComponent(new DicaJustezaScript { Editor = editor, Curso = curso, TxtDica = dicaTexto });

        // The palette: one button per template, with its spike's picture.
        var paleta = UiKit.Painel(scene, canvas, "Paleta", new Vector2(365, -40), new Vector2(350, 1280), new Color(1, 1, 1, 0.5f), 28);
        editor.AreasUI.Add(paleta.GetComponent<UIElement>()!);
        var templates = CursoTemplates.Criar(curso.Curso);
        var colunas = 2;
        // Rounds up so an odd template still gets a row: 5 templates give (5 + 1) / 2 = 3.
        var linhas = (templates.Count + colunas - 1) / colunas;
        // Rows are 124 high until they no longer fit in 1240, the palette's 1280 less 20 at each
        // end. Up to 20 templates make 10 full rows; 24 make 12 rows of about 103. No templates
        // divides a float by zero, which gives infinity, and the height stays 124.
        var alturaLinha = MathF.Min(124f, 1240f / linhas);
        // A frame 6 wider on each side and 8 taller at each end than a palette button, so it shows
        // as a border around the one it is placed behind. Its height follows the row height and
        // must be computed after it.
        var destaque = scene.Create("DestaquePaleta", parent: paleta).AddComponent(new UIImage
        {
            Size = new Vector2(166, alturaLinha + 4),
            Color = Color.FromHex(0xFFD23F),
            CornerRadius = 26,
        });
        teclado.Destaque = destaque;
        var d = curso.Curso.DistanciaEntreEspinhos;
        for (var i = 0; i < templates.Count; i++)
        {
            var t = templates[i];
            // Even indexes go left and odd ones right, filling downwards from 620, the top of the
            // rows. With rows of 124, template 3 lands at x 82, y 620 - 62 - 124 = 434.
            var pos = new Vector2(i % colunas == 0 ? -82 : 82, 620 - alturaLinha / 2 - (i / colunas) * alturaLinha);
            // One script per button, since each carries its own template. It exists before the
            // button so that its method can be the press handler, and is attached just after.
            var btn = new BtnSelectEspinho { ObjetoCriar = t, EditorEspinho = editor };
            var b = UiKit.Botao(scene, paleta, "BtnEspinho_" + t.Name, pos, new Vector2(154, alturaLinha - 12), Color.White, btn.SelecionaEspinho, radius: 22);
            b.Tag = BtnSelectEspinho.Tag;
            b.AddComponent(btn);
            var figura = PaletaArt.Miniatura(t, 2 * CourseData.Parede, d, -CursoTemplates.DeslocamentoX, 140);
            // The picture is 12 shorter than its button at full or reduced row height. Its width
            // follows the sprite's proportions but stops at 140, inside the button's 154: at
            // height 100, a sprite twice as wide as tall gets 140, not 200.
            var altura = alturaLinha - 24;
            UiKit.Painel(scene, b, "Figura", Vector2.Zero, new Vector2(MathF.Min(140, altura * figura.WorldSize.X / figura.WorldSize.Y), altura), Color.White, 0, figura);
            // Added in template order, so an index in this list is also the template's index.
            teclado.Paleta.Add(btn);
        }

        // Scroll arrows: world objects on the camera, over the palette's ends.
        Seta(scene, camObj, new Vector3(2.35f, 5.85f, 10), ArrowScrollScript.SentidosMovimento.ParaCima);
        // Both arrows share one height, in the gap between the palette's top and the top bar, each
        // above a button column. As children of the camera they stay put on screen while the
        // column scrolls, and the local z of 10 cancels the camera's -10.
        Seta(scene, camObj, new Vector3(3.75f, 5.85f, 10), ArrowScrollScript.SentidosMovimento.ParaBaixo);

        // Panels, drawn over everything.
        var paineis = UiKit.Canvas(scene, "CanvasPaineis", 10);
        // The second line is passed empty and handed back, because the save script writes the
        // level's name there. Panels with fixed text discard it.
        salva.PanelSalvarComNome = Painel(scene, paineis, "PanelSalvarComNome", UiKit.Verde, "Save your new level", "It is kept on this machine as:", "", out var linhaNome);
        salva.TxtNomeConfirmar = linhaNome;
        linhaNome.FontSize = SalvaEditorScript.FonteNomeConfirmar;
        linhaNome.Color = UiKit.Azul;
        Botoes(scene, salva.PanelSalvarComNome, ("BtnSalvarComNome", "SAVE", UiKit.Verde, salva.SalvarComNome), ("BtnCancelarSalvar", "CANCEL", Color.FromHex(0x64748B), salva.CancelarSalvarComNome));
        salva.PanelAvisoSalvou = Painel(scene, paineis, "PanelAvisoSalvou", UiKit.Verde, "Level saved!", "Your level is stored on this machine.", "Press PLAY to try it out.", out _);
        Botoes(scene, salva.PanelAvisoSalvou, ("BtnFecharAvisoSalvou", "OK", UiKit.Verde, salva.FecharAvisoSalvou));
        salva.PanelParabensNovoNivel = Painel(scene, paineis, "PanelParabensNovoNivel", UiKit.Rosa, "Congratulations!", "You made a level of your own.", "Edit it any time from the level list.", out _);
        Botoes(scene, salva.PanelParabensNovoNivel, ("BtnFecharParabens", "THANKS!", UiKit.Rosa, salva.FecharPanelPanelParabensEspinhos));
        salva.FrameAvisoEmEspinho = Painel(scene, paineis, "FrameAvisoEmEspinho", UiKit.Laranja, "No spikes yet", "Add at least one spike from the palette", "before saving or playing.", out _);
        Botoes(scene, salva.FrameAvisoEmEspinho, ("BtnFecharAvisoEspinho", "OK", UiKit.Laranja, salva.FecharAvisoUmespinho));
        salva.FrameAvisoSalveAntesJogar = Painel(scene, paineis, "FrameAvisoSalveAntesJogar", UiKit.Laranja, "Save first", "Name and save your level", "before playing it.", out _);
        Botoes(scene, salva.FrameAvisoSalveAntesJogar, ("BtnFecharSalveAntes", "OK", UiKit.Laranja, salva.FecharAvisoSalveAntesJogar));
        salva.PanelSairSemSalvar = Painel(scene, paineis, "PanelSairSemSalvar", UiKit.Laranja, "Leave without saving?", "Your changes are not saved.", "Leave now and they are lost.", out _);
        Botoes(scene, salva.PanelSairSemSalvar, ("BtnSairSemSalvar", "LEAVE", Color.FromHex(0xEF4444), salva.SairSemSalvar), ("BtnFicarEditor", "STAY", UiKit.Verde, salva.FecharSairSemSalvar));
        // Has no buttons, so the player cannot close it, and its backdrop keeps taking presses
        // while it is shown.
        salva.PanelAvisoCarregando = Painel(scene, paineis, "PanelAvisoCarregando", UiKit.Azul, "Loading...", "Get ready to fly your level!", "", out _);
        editor.PanelExplicaEspinhos = Painel(scene, paineis, "PanelExplicaEspinhos", UiKit.Azul, "Build a level", "Press a spike on the right to add it", "on top of the column.", out _);
        Botoes(scene, editor.PanelExplicaEspinhos, ("BtnFecharExplica", "NEXT", UiKit.Azul, editor.FecharEsplicaEspinhos));
        editor.PanelExplicaTrocaEspinhos = Painel(scene, paineis, "PanelExplicaTrocaEspinhos", UiKit.Azul, "Swap and delete", "Press a placed spike to select it, then a", "palette spike to swap it, or X to delete it.", out _);
        Botoes(scene, editor.PanelExplicaTrocaEspinhos, ("BtnFecharExplicaTroca", "GOT IT", UiKit.Azul, editor.FecharEsplicaTrocaEspinhos));
        var quebrado = UiKit.Texto(scene, canvas, "TxtAvisoNivelQuebrado", new Vector2(0, 760), "", 30, DicaJustezaScript.CorAviso, width: 1040, shadow: false);
        // Hidden until the save script, which receives the text on the next line, has something to
        // show.
        quebrado.Owner.SetActive(false);
        salva.TxtAvisoNivelQuebrado = quebrado;

        // Attached last, when each field set in this method has its value, so nothing these
        // scripts do on joining the scene can meet a missing widget.
        var controlador = scene.Create("SalvaEditor");
        controlador.AddComponent(salva);
        controlador.AddComponent(teclado);
        controlador.AddComponent(new AjustaLinguagemEditorScript());
    }

    /// <summary>The shaft behind the column: two walls running the whole height, so the spikes read as in flight.</summary>
    private static void Poco(Scene scene, EditorEspinhoScript editor)
    {
        // The shaft is centred on the spikes' x with the template offset taken back out, so it
        // lines up with the drawn course and not with the spike's origin.
        var centro = EditorEspinhoScript.XEspinho - CursoTemplates.DeslocamentoX;
        foreach (var lado in new[] { -1f, 1f })
        {
            var parede = scene.Create(lado < 0 ? "ParedeEsquerda" : "ParedeDireita");
            // Half the wall's 0.18 width is added, which puts the inner face exactly
            // CourseData.Parede from the centre. The opening is therefore 2 * Parede, the same
            // width the palette pictures are drawn with.
            parede.Position = new Vector3(centro + lado * (CourseData.Parede + 0.09f), 0, 0);
            // Reaches 50,000 units up and down from y 0, far beyond a view 16 units high, so
            // scrolling does not bring the ends into sight.
            parede.AddComponent(new SpriteRenderer(Parede, 1) { DrawSize = new Vector2(0.18f, 100000f) });
        }
        _ = editor;
    }

    /// <summary>
    /// Both ends of the gradient are the same colour, which gives a flat wall.
    /// </summary>
    private static Sprite Parede => UiArt.Gradiente("ParedeEditor", Color.FromHex(0x2B4A6B, 0.8f), Color.FromHex(0x2B4A6B, 0.8f));

    /// <summary>
    /// The direction decides the name and the rotation as well as what the script does, so picture
    /// and behaviour cannot disagree.
    /// </summary>
    private static void Seta(Scene scene, SceneObject cam, Vector3 local, ArrowScrollScript.SentidosMovimento sentido)
    {
        var cima = sentido == ArrowScrollScript.SentidosMovimento.ParaCima;
        var o = scene.Create(cima ? "SetaCima" : "SetaBaixo", ArrowScrollScript.Tag, cam);
        o.LocalPosition = local;
        // The flight controls' right arrow, turned to point up or down.
        o.LocalRotation = cima ? 90 : -90;
        o.AddComponent(new SpriteRenderer(ControlsArt.SetaDireita, 40));
        o.AddComponent(new BoxCollider2D(new Vector2(1.2f, 0.9f)));
        o.AddComponent(new ArrowScrollScript { Sentido = sentido });
    }

    /// <summary>A modal panel: a dimmed backdrop that takes every press, and a card with a title and two lines.</summary>
    private static SceneObject Painel(Scene scene, SceneObject canvas, string nome, Color cor, string titulo, string linha1, string linha2, out UIText textoLinha2)
    {
        // The root is what callers show and hide, so backdrop, card and buttons switch together.
        // The backdrop must stay its first child and the card its second, because Botoes finds the
        // card by that position.
        var raiz = UiKit.Grupo(scene, canvas, nome, Vector2.Zero, new Vector2(1080, 1920));
        var fundo = scene.Create(nome + "Fundo", parent: raiz);
        fundo.AddComponent(new UIImage { Size = new Vector2(1080, 1920), Color = new Color(0.02f, 0.08f, 0.18f, 0.45f) });
        // Given no action: it exists to catch presses that miss the card, so they do not reach the
        // editor beneath.
        fundo.AddComponent(new UIButton { Size = new Vector2(1080, 1920) });
        var p = UiKit.Painel(scene, raiz, nome + "Cartao", new Vector2(0, 80), new Vector2(900, 600), UiKit.Cartao, 48);
        UiKit.Painel(scene, p, nome + "Faixa", new Vector2(0, 242), new Vector2(900, 116), cor, 48);
        UiKit.Texto(scene, p, nome + "Titulo", new Vector2(0, 244), titulo, 58, Color.White, shadow: true);
        UiKit.Texto(scene, p, nome + "Linha1", new Vector2(0, 90), linha1, 38, UiKit.Tinta, width: 860, bold: false);
        textoLinha2 = UiKit.Texto(scene, p, nome + "Linha2", new Vector2(0, 20), linha2, 38, UiKit.Tinta, width: 860, bold: false);
        // Each panel starts hidden; the buttons that Botoes adds afterwards sit under the hidden
        // root.
        raiz.SetActive(false);
        return raiz;
    }

    /// <summary>
    /// Meant for one or two buttons. One is 380 wide and centred; two are 330 wide at -190 and 190,
    /// leaving a gap of 50. A third would get the second one's position and cover it.
    /// </summary>
    private static void Botoes(Scene scene, SceneObject painel, params (string Nome, string Texto, Color Cor, Action Acao)[] botoes)
    {
        // Index 1 is the card, as Painel creates it right after the backdrop; index 0 would put
        // the buttons on the backdrop.
        var cartao = painel.Children[1];
        var largura = botoes.Length == 1 ? 380f : 330f;
        for (var i = 0; i < botoes.Length; i++)
        {
            var x = botoes.Length == 1 ? 0 : (i == 0 ? -190f : 190f);
            var (nome, texto, cor, acao) = botoes[i];
            UiKit.Botao(scene, cartao, nome, new Vector2(x, -170), new Vector2(largura, 120), cor, acao, texto, 50);
        }
    }
}
