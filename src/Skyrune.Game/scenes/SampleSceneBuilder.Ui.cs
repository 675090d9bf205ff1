/*
 * Builds the interface of the main scene, one method per screen or group. Each creates its
 * elements through UiKit, binds their clicks to the manager, continue or Facebook script it is
 * given, and stores or returns the objects that are switched or rewritten later, so those scripts
 * must exist beforehand. Positions are offsets from the parent's centre, and a child appears and
 * disappears with its parent, which is how captions and logos follow their buttons. The continue
 * offer, notices, notes, nickname entry and the record panel's close group are built hidden.
 */
using System.Numerics;
using Skyrune.Engine;
using Skyrune.Game.Art;

namespace Skyrune.Game.Scenes;

// The main scene's canvas: the HUD, the title screen, the record panel, the continue offer, the notices,
// the social note and the nickname entry.
public static partial class SampleSceneBuilder
{
    /// <summary>
    /// Fills text references on two owners: the coin and countdown texts go to gm, the altitude and
    /// best altitude to balao.
    /// </summary>
    private static void ConstruirHud(Scene scene, SceneObject hud, GameManagerScript gm, BalaoScript balao)
    {
        UiKit.Painel(scene, hud, "MoedaIcone", new Vector2(-470, 862), new Vector2(78, 78), Color.White, 0, UiArt.Moeda);
        // The shadow is a text of its own, offset by (4, -6) and created first so the bright one
        // lies over it. Both are kept in gm because a new count has to be written to both.
        gm.ContadorMoedasShadow = UiKit.Texto(scene, hud, "ContadorMoedasShadow", new Vector2(-211, 856), "X 0000", 62, new Color(0.05f, 0.12f, 0.25f, 0.55f), TextAlign.Left, 380);
        gm.ContadorMoedas = UiKit.Texto(scene, hud, "ContadorMoedas", new Vector2(-215, 862), "X 0000", 62, Color.FromHex(0xFFE27A), TextAlign.Left, 380);

        UiKit.Texto(scene, hud, "AlturaLegenda", new Vector2(330, 912), "ALTITUDE", 30, new Color(1, 1, 1, 0.85f), TextAlign.Right, 400, shadow: true);
        // Caption and number share the right edge 330 + 200 = 530, so a longer altitude grows to
        // the left and not off the screen.
        balao.TextAltura = UiKit.Texto(scene, hud, "TextAltura", new Vector2(330, 846), "0000", 96, Color.White, TextAlign.Right, 400, shadow: true);
        UiKit.Texto(scene, hud, "RecordLegenda", new Vector2(210, 774), "BEST", 34, Color.FromHex(0xFFE27A), TextAlign.Right, 200, shadow: true);
        balao.TextAlturaRecord = UiKit.Texto(scene, hud, "TextAlturaRecord", new Vector2(400, 774), "0000", 44, Color.FromHex(0xFFE27A), TextAlign.Right, 220, shadow: true);
        gm.TextContador = UiKit.Texto(scene, hud, "TextContador", new Vector2(0, 640), "", 72, Color.White, shadow: true);
    }

    /// <summary>
    /// Must run before the scenery is built if the badges are wanted, because that step tests
    /// gm.BtnRecord and gm.BtnBaloes for null.
    /// </summary>
    private static void ConstruirTitulo(Scene scene, SceneObject canvas, GameManagerScript gm, FacebookScript facebook)
    {
        var play = UiKit.Botao(scene, canvas, "BtnPlay", new Vector2(0, -300), new Vector2(540, 160), UiKit.Verde, gm.Play, "PLAY", 76, UiArt.IconePlay, 80);
        // The logo belongs to the title screen: it comes and goes with Play.
        UiKit.Texto(scene, play, "LogoSombra", new Vector2(5, 973), "SKYRUNE", 124, new Color(0.05f, 0.15f, 0.35f, 0.4f), width: 1000);
        // Measured from the Play button at y = -300, so the logo ends up at 680 on the canvas;
        // moving the button moves the logo too.
        UiKit.Texto(scene, play, "Logo", new Vector2(0, 980), "SKYRUNE", 124, Color.White, width: 1000);
        UiKit.Texto(scene, play, "LogoSub", new Vector2(0, 896), "climb the spiked sky", 36, Color.FromHex(0xFFF3C4), width: 1000, shadow: true);
        gm.BtnPlay = play;
        play.GetComponent<UIButton>()!.DefaultFocus = true;

        // The five round buttons share this height and stand 210 apart; at 168 wide that leaves
        // gaps of 42.
        var y = -520f;
        gm.BtnEditor = Redondo(scene, canvas, "BtnEditor", new Vector2(-420, y), UiKit.Laranja, gm.AbreEditor, UiArt.IconeEditor, "Editor");
        // A child of the editor button, so the NEW tag is hidden along with it and can also be
        // switched alone through gm.TXTNovo.
        var novo = UiKit.Painel(scene, gm.BtnEditor, "TXTNovo", new Vector2(58, 74), new Vector2(112, 50), Color.FromHex(0xEF4444), 25);
        UiKit.Texto(scene, novo, "TXTNovoTexto", Vector2.Zero, "NEW", 32, Color.White, width: 112);
        gm.TXTNovo = novo;
        gm.BtnBaloes = Redondo(scene, canvas, "BtnBaloes", new Vector2(-210, y), UiKit.Rosa, gm.SelecionarBaloes, UiArt.IconeBalao, "Balloons");
        gm.BtnRecord = Redondo(scene, canvas, "BtnRecord", new Vector2(0, y), UiKit.Roxo, gm.AbrirTelaRanking, UiArt.IconeTrofeu, "Record");
        gm.BtnComments = Redondo(scene, canvas, "BtnComments", new Vector2(210, y), UiKit.Azul, gm.Comentar, UiArt.IconeComentario, "Comments");
        var social = gm.BtnFacebook = Redondo(scene, canvas, "BtnFacebook", new Vector2(420, y), UiKit.Ceu, facebook.LoginFace, UiArt.IconeAmigos, "Friends");
        // On an object of its own, so the share of the other panels works while the title buttons are hidden.
        scene.Create("Facebook").AddComponent(facebook);
        // Relies on UiKit.Botao naming the icon child after the button plus "Icone"; if that name
        // changes, Object throws while the scene is being built.
        facebook.ImgFacebook = Object(social, "BtnFacebookIcone").GetComponent<UIImage>();
        gm.BtnConfiguracoes = UiKit.Botao(scene, canvas, "BtnConfiguracoes", new Vector2(-200, -860), new Vector2(340, 92), Color.FromHex(0x475569), gm.AbrirConfiguracoes, "SETTINGS", 40, radius: 48);
        gm.BtnSair = UiKit.Botao(scene, canvas, "BtnSair", new Vector2(200, -860), new Vector2(340, 92), Color.FromHex(0x475569), gm.Sair, "QUIT", 40, radius: 48);
    }

    /// <summary>
    /// Looks through direct children only and takes the first match. A missing name throws with
    /// both names in the message, so a mismatch shows up here and not later as a null reference.
    /// </summary>
    private static SceneObject Object(SceneObject parent, string name)
        => parent.Children.FirstOrDefault(c => c.Name == name) ?? throw new InvalidOperationException($"{parent.Name} has no {name}.");

    /// <summary>
    /// The radius of 84 is half of 168, which turns the square into a circle. The legend is a child
    /// 38 below the lower edge, so the returned button carries it along.
    /// </summary>
    private static SceneObject Redondo(Scene scene, SceneObject canvas, string nome, Vector2 pos, Color cor, Action onClick, Sprite icone, string legenda)
    {
        var b = UiKit.Botao(scene, canvas, nome, pos, new Vector2(168, 168), cor, onClick, icon: icone, radius: 84);
        UiKit.Texto(scene, b, nome + "Legenda", new Vector2(0, -122), legenda, 34, Color.White, width: 230, shadow: true);
        return b;
    }

    /// <summary>The record panel; answers the group of its close buttons, shown only on the score screen.</summary>
    private static SceneObject ConstruirRecord(Scene scene, SceneObject canvas, GameManagerScript gm, FacebookScript facebook)
    {
        // Tall enough for rows that read at the default window size.
        var panel = UiKit.Painel(scene, canvas, "PanelRecord", new Vector2(0, 268), new Vector2(960, 540), UiKit.Cartao, 44);
        // The script is added before the buttons because SYNC binds to its RevisarRecord method.
        var record = panel.AddComponent(new RecordShowScript());
        UiKit.Painel(scene, panel, "RecordFaixa", new Vector2(0, 225), new Vector2(960, 90), Color.FromHex(0x7C3AED), 44);
        UiKit.Texto(scene, panel, "RecordTitulo", new Vector2(0, 227), "BEST ALTITUDES", 44, Color.White, shadow: true);
        record.TextApelido = UiKit.Texto(scene, panel, "TextApelido", new Vector2(-200, 152), "", 44, UiKit.Tinta, TextAlign.Left, 500);
        record.TextRecord = UiKit.Texto(scene, panel, "TextRecord", new Vector2(310, 155), "", 52, Color.FromHex(0x7C3AED), TextAlign.Right, 260);
        record.TextDataRecord = UiKit.Texto(scene, panel, "TextDataRecord", new Vector2(240, 112), "", 30, new Color(0.3f, 0.35f, 0.45f), TextAlign.Right, 400, bold: false);
        UiKit.Painel(scene, panel, "RecordDivisor", new Vector2(0, 86), new Vector2(880, 4), new Color(0.48f, 0.23f, 0.93f, 0.25f), 2);
        var label = UiKit.Texto(scene, panel, "LabelObtendo", new Vector2(0, -60), "Loading scores...", 40, new Color(0.3f, 0.35f, 0.45f));
        label.Owner.SetActive(false);
        // Stores the object and not the text, as the wording is fixed and the label is only
        // switched on and off.
        record.LabelObtendo = label.Owner;
        // The rows in two columns, top row first.
        var linhas = new UIText[RecordShowScript.LinhasTabela];
        // Rounds up so that an odd row goes to the left column: nine rows give five on the left
        // and four on the right.
        var porColuna = (linhas.Length + 1) / 2;
        for (var i = 0; i < linhas.Length; i++)
        {
            var coluna = i < porColuna ? 0 : 1;
            // The right column starts again from its top: with nine rows, i = 5 becomes row 0 at y
            // = 56 and i = 8 becomes row 3 at y = -55.
            var linha = i < porColuna ? i : i - porColuna;
            linhas[i] = UiKit.Texto(scene, panel, "TextBoxRecord" + (i + 1), new Vector2(coluna == 0 ? -225 : 235, 56 - linha * 37), "", RecordShowScript.FonteLinha, UiKit.Tinta, TextAlign.Left, RecordShowScript.LarguraLinha, bold: false);
        }
        record.TextBoxRecord = linhas;
        UiKit.Botao(scene, panel, "BtnRevisaRecord", new Vector2(-390, 225), new Vector2(140, 68), Color.FromHex(0x22C55E), record.RevisarRecord, "SYNC", 32, radius: 32);
        UiKit.Botao(scene, panel, "BtnCompartilharRecord", new Vector2(272, 225), new Vector2(150, 68), UiKit.Ceu, facebook.Compartilhar, "SHARE", 32, radius: 32);
        // Both notes stay inside the card: below it the balloon of the title screen would cover them. The read
        // error leaves the table empty, so it takes the table's middle; the sync note goes under the last row.
        record.LogText = UiKit.Texto(scene, panel, "LogText", new Vector2(0, -60), "", 36, Color.FromHex(0xDC2626), width: 900);
        record.TextSync = UiKit.Texto(scene, panel, "TextSync", new Vector2(0, -246), "", 26, Color.FromHex(0x15803D), width: 900, bold: false);
        gm.PanelRecord = panel;
        gm.RecordShow = record;

        // The group is centred on the panel, so its children use the panel's coordinates, and its
        // size of 10 x 10 does not limit where they stand. One SetActive covers both close buttons
        // and the scope.
        var fechar = UiKit.Grupo(scene, panel, "FecharRecord", Vector2.Zero, new Vector2(10, 10));
        gm.BtnFecharRecord = UiKit.Botao(scene, fechar, "BtnFecharRecord", new Vector2(420, 225), new Vector2(84, 84), Color.FromHex(0xEF4444), gm.FecharTelaRecord, "X", 50, radius: 46);
        // At -470 this button lies below the card, whose lower edge is at -270; it does the same
        // as the X in the corner.
        gm.BtnFecharRecord1920 = UiKit.Botao(scene, fechar, "BtnFecharRecord1920", new Vector2(0, -470), new Vector2(460, 130), Color.FromHex(0x7C3AED), gm.FecharTelaRecord, "CLOSE", 60);
        // On the score screen (and only there) keys move over the whole panel and Escape closes it.
        fechar.AddComponent(new UIScope { OnBack = gm.FecharTelaRecord, Area = panel });
        // Only the close group is hidden here; the panel itself is left active.
        fechar.SetActive(false);
        return fechar;
    }

    /// <summary>
    /// Backdrop and texts are children of the CONTINUE button and follow it, but the refusal button
    /// is separate, so gm has to show and hide the two together.
    /// </summary>
    private static void ConstruirContinue(Scene scene, SceneObject canvas, GameManagerScript gm, ContinueScript cont)
    {
        var sim = UiKit.Botao(scene, canvas, "BtnContinuarSemAds", new Vector2(0, 40), new Vector2(640, 170), UiKit.Verde, cont.ContinueSemAds, "CONTINUE", 72, UiArt.IconePlay, 85);
        UiKit.Painel(scene, sim, "ContinueFundo", new Vector2(0, 190), new Vector2(760, 150), new Color(0.07f, 0.16f, 0.32f, 0.72f), 40);
        UiKit.Texto(scene, sim, "ContinueTitulo", new Vector2(0, 210), "Popped!", 64, Color.White, shadow: true);
        UiKit.Texto(scene, sim, "ContinueTexto", new Vector2(0, 150), "Take a free continue from here", 36, Color.FromHex(0xFFF3C4));
        var nao = UiKit.Botao(scene, canvas, "BtnCancelarContinue", new Vector2(0, -150), new Vector2(420, 110), Color.FromHex(0x64748B), cont.CancelarContinue, "No thanks", 48);
        sim.GetComponent<UIButton>()!.DefaultFocus = true;
        sim.SetActive(false);
        nao.SetActive(false);
        gm.BtnContinuarSemAds = sim;
        gm.BtnCancelarContinue = nao;
    }

    /// <summary>
    /// The three notices share one layout from Aviso. Each gets its closing method once, and Aviso
    /// uses it for both the button and the back action.
    /// </summary>
    private static void ConstruirAvisos(Scene scene, GameManagerScript gm, FacebookScript facebook)
    {
        gm.PanelAvisoDadosIlegiveis = Aviso(scene, "PanelAvisoDadosIlegiveis", UiArt.IconeBalao, "A fresh start",
            "Your saved data could not be read.", "A copy is kept; the game starts afresh.", "OK", gm.FechaAvisoDadosIlegiveis, UiKit.Laranja);
        gm.PanelAvisoTrocaBalao = Aviso(scene, "PanelAvisoTrocaBalao", UiArt.IconeBalao, "New balloons!",
            "Collect coins on your flights", "and unlock new balloons in the shop.", "GOT IT", gm.FechaAvisoTrocaBalao, UiKit.Rosa);
        // This notice passes a second action, which changes the layout to two buttons and a white
        // icon on a coloured disc.
        gm.PanelAvisoFacebook = Aviso(scene, "PanelAvisoFacebook", UiArt.IconeAmigos, "Fly with friends",
            "Share Skyrune with your friends", "and challenge their best altitude!", "LATER", gm.FechaAvisoFacebook, UiKit.Azul,
            // The share answers the notice: it goes, so the note that says what was done shows on the title.
            ("SHARE", () => { gm.FechaAvisoFacebook(); facebook.Compartilhar(); }));
    }

    /// <summary>
    /// Builds one notice on its own canvas and returns the veil, not the canvas: the canvas stays
    /// active, and switching the veil shows or hides the card, the click cover and the scope
    /// together. nome is the prefix of the object names, so it must differ between notices.
    /// </summary>
    private static SceneObject Aviso(Scene scene, string nome, Sprite icone, string titulo, string linha1, string linha2,
        string botao, Action fechar, Color cor, (string Texto, Action Acao)? outro = null)
    {
        // A dialog above everything, on a veil: nothing of the title screen shows through it or takes its clicks.
        var topo = UiKit.Canvas(scene, "Canvas" + nome, 10);
        var veu = UiKit.Painel(scene, topo, nome, Vector2.Zero, new Vector2(1080, 1920), new Color(0.03f, 0.08f, 0.18f, 0.55f), 0);
        UiKit.TomarCliques(veu, new Vector2(1080, 1920));
        veu.AddComponent(new UIScope { OnBack = fechar });
        var p = UiKit.Painel(scene, veu, nome + "Cartao", new Vector2(0, 60), new Vector2(880, 640), UiKit.Cartao, 48);
        UiKit.Painel(scene, p, nome + "Faixa", new Vector2(0, 262), new Vector2(880, 116), cor, 48);
        UiKit.Texto(scene, p, nome + "Titulo", new Vector2(0, 264), titulo, 58, Color.White, shadow: true);
        // Without a second action the icon is drawn at full size in its own colours, since white
        // leaves a sprite untinted.
        if (outro == null) UiKit.Painel(scene, p, nome + "Icone", new Vector2(0, 110), new Vector2(150, 150), Color.White, 0, icone);
        else
        {
            // A white icon on a disc of the panel's colour.
            UiKit.Painel(scene, p, nome + "Icone", new Vector2(0, 110), new Vector2(150, 150), cor, 75);
            // Created after the disc so that it lies on top, and smaller (110 against 150) so that
            // a coloured rim remains.
            UiKit.Painel(scene, p, nome + "IconeDesenho", new Vector2(0, 110), new Vector2(110, 110), Color.White, 0, icone);
        }
        UiKit.Texto(scene, p, nome + "Linha1", new Vector2(0, -20), linha1, 40, UiKit.Tinta, width: 820, bold: false);
        UiKit.Texto(scene, p, nome + "Linha2", new Vector2(0, -74), linha2, 40, UiKit.Tinta, width: 820, bold: false);
        if (outro is { } o)
        {
            // The extra action takes the left place, x -380 to -20, and closing moves to the
            // right, 40 to 360, which leaves a gap of 60.
            UiKit.Botao(scene, p, "Btn" + nome + "Acao", new Vector2(-200, -220), new Vector2(360, 120), UiKit.Verde, o.Acao, o.Texto, 54, UiArt.IconeCompartilhar);
            UiKit.Botao(scene, p, "Btn" + nome + "Fechar", new Vector2(200, -220), new Vector2(320, 120), Color.FromHex(0x64748B), fechar, botao, 54);
        }
        else UiKit.Botao(scene, p, "Btn" + nome + "Fechar", new Vector2(0, -220), new Vector2(380, 120), cor, fechar, botao, 54);
        veu.SetActive(false);
        return veu;
    }

    /// <summary>A short note over the title screen (the share puts the link on the clipboard).</summary>
    private static NotaTelaScript ConstruirNota(Scene scene, SceneObject canvas)
    {
        // The radius of 48 is half the height of 96, so the ends are fully round. The text is 40
        // narrower than the pill to stay off the curves.
        var pilula = UiKit.Painel(scene, canvas, "NotaTela", new Vector2(0, -150), new Vector2(860, 96), new Color(0.05f, 0.12f, 0.25f, 0.85f), 48);
        var texto = UiKit.Texto(scene, pilula, "NotaTelaTexto", Vector2.Zero, "", 38, Color.White, width: 820);
        // The script sits on the same object that is hidden below, so the caller gets the script
        // back as its handle to the note.
        var nota = pilula.AddComponent(new NotaTelaScript { Texto = texto });
        pilula.SetActive(false);
        return nota;
    }

    /// <summary>After a continue the fan is off: a line says which key turns it on.</summary>
    private static DicaVentiladorScript ConstruirDicaVentilador(Scene scene, SceneObject canvas)
    {
        // Same shape as the note in ConstruirNota but higher up, at y = 420 against -150, so the
        // two do not cover each other.
        var pilula = UiKit.Painel(scene, canvas, "DicaVentilador", new Vector2(0, 420), new Vector2(900, 96), new Color(0.05f, 0.12f, 0.25f, 0.85f), 48);
        var texto = UiKit.Texto(scene, pilula, "DicaVentiladorTexto", Vector2.Zero, "", 38, Color.White, width: 860);
        var dica = pilula.AddComponent(new DicaVentiladorScript { Texto = texto });
        pilula.SetActive(false);
        return dica;
    }

    /// <summary>
    /// Hiding works on two levels: the panel is off, and inside it the OK button and the gamepad
    /// hint are off too, so showing the panel alone brings up neither. gm holds references to all
    /// of them.
    /// </summary>
    private static void ConstruirApelido(Scene scene, SceneObject canvas, GameManagerScript gm)
    {
        var p = UiKit.Painel(scene, canvas, "PanelApelido", new Vector2(0, 120), new Vector2(920, 700), UiKit.Cartao, 48);
        UiKit.Painel(scene, p, "ApelidoFaixa", new Vector2(0, 292), new Vector2(920, 116), UiKit.Azul, 48);
        UiKit.Texto(scene, p, "ApelidoTitulo", new Vector2(0, 294), "Welcome aboard!", 60, Color.White, shadow: true);
        UiKit.Painel(scene, p, "ApelidoBalao", new Vector2(0, 150), new Vector2(120, 150), Color.White, 0, BalloonSkins.Get(BalloonSkins.Inicial));
        UiKit.Texto(scene, p, "ApelidoTexto", new Vector2(0, 30), "Pick a nickname for the score table", 38, UiKit.Tinta, width: 860, bold: false);
        // The record panel also has an object named TextApelido, a plain text, so the name alone
        // does not identify this field.
        var campoObj = scene.Create("TextApelido", parent: p);
        var campo = campoObj.AddComponent(new UIInputField
        {
            AnchoredPosition = new Vector2(0, -80),
            Size = new Vector2(720, 124),
            Placeholder = "Your nickname",
            CharacterLimit = 16,
            FontSize = 62,
            TextColor = UiKit.Tinta,
            BackgroundColor = Color.FromHex(0xEAF2FF),
            PadLetters = true,
        });
        // Shown once a gamepad is used here: without a keyboard the d-pad spells the name.
        var dica = UiKit.Texto(scene, p, "ApelidoDicaPad", new Vector2(0, -163), "D-pad: up/down picks a letter, right adds one, left erases", 31, UiKit.Tinta, width: 860, bold: false);
        dica.Owner.SetActive(false);
        var ok = UiKit.Botao(scene, p, "BtnOkApelido", new Vector2(0, -250), new Vector2(380, 130), UiKit.Verde, gm.OkApelido, "OK", 66);
        ok.SetActive(false);
        // This scope has no OnBack, unlike those of the notices and the record panel, so no back
        // action is bound here and OK is the one button that leaves the entry.
        p.AddComponent(new UIScope());
        p.SetActive(false);
        gm.PanelApelido = p;
        gm.TextApelido = campo;
        gm.BtnOkApelido = ok;
        gm.DicaPadApelido = dica.Owner;
    }
}
