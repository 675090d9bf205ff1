/*
 * Dresses the main scene with sky, landscape, drifting scenery, level lamps, explosions, dynamite
 * and record feedback. ConstruirCenario is the entry and builds in dependency order: the lamps
 * need the generator's level count, and the dynamite needs both the generator and the explosion
 * manager. Cloud layers, mountains and indicators are children of the camera and travel with it,
 * while the hills stand in the world and the propeller hangs on the balloon. The sky changer and
 * the record script are handed to the GameManagerScript, whose title buttons must already be set
 * if they are to receive badges.
 */
using System.Globalization;
using System.Numerics;
using Skyrune.Engine;
using Skyrune.Game.Art;
using Skyrune.Game.Content;

namespace Skyrune.Game.Scenes;

// The main scene's scenery, feedback, difficulty clock and dynamite. Draw order, back to front: far clouds,
// mountains, near clouds, hills, drifters, streaks, the course (0 and up), explosions, the in-run indicators.
public static partial class SampleSceneBuilder
{
    public const int OrdemNuvensLonge = -60, OrdemMontanhas = -55, OrdemNuvensPerto = -50, OrdemColinas = -45;
    /// <summary>
    /// Explosions draw at OrdemExplosoes + i, so 24 of them take 150 to 173 and stay behind the
    /// indicator plates at OrdemHud - 1 = 199.
    /// </summary>
    public const int OrdemDeriva = -35, OrdemRastro = -25, OrdemExplosoes = 150, OrdemHud = 200;
    /// <summary>
    /// Tied to the 4 x 6 grid in BuildExplosoes: a 25th explosion would open a seventh row at -0.83
    /// + 6 * 0.332 = 1.162, past the view's edge at 1.
    /// </summary>
    public const int QuantidadeExplosoes = 24;

    /// <summary>Adds the scenery and its feedback to a main-scene frame (the whole scene, or a test's bare frame).</summary>
    public static void ConstruirCenario(EsqueletoPrincipal e)
    {
        var scene = e.Scene;
        var cam = e.Camera;
        var gm = e.GameManager;

        // DebugSky counts from 1 and SkyFixo from 0, so 3 becomes 2; with no debug sky it is -1,
        // which matches none of the five.
        var trocador = scene.Create("TrocadorSkybox").AddComponent(new TrocadorSkyboxScript
        {
            Sky1 = SkyArt.Sky(1), Sky2 = SkyArt.Sky(2), Sky3 = SkyArt.Sky(3), Sky4 = SkyArt.Sky(4), Sky5 = SkyArt.Sky(5),
            SkyFixo = GameOptions.Atual.DebugSky is int sky ? sky - 1 : -1,
        });
        gm.TrocadorSkybox = trocador;

        BuildPaisagem(scene, cam);
        // Kept in a local because the lamps below take their number from its level table and the
        // dynamite holds a reference to it.
        var gerador = BuildGerador(scene, cam);
        BuildHelice(e.Balao);
        cam.AddComponent(new TremeCameraScript());

        // The in-run indicators ride on the camera, shown only while a run is on screen (play, crash, continue offer).
        var hud = scene.Create("HudCenario", parent: cam);
        gm.Visibilidade.ImagensSoEm(hud, EmJogo);
        BuildLampadas(scene, hud, gerador.InfoGeracaoEspinhos.Length);
        var explosoes = BuildExplosoes(scene, cam);
        var dinamite = BuildDinamite(scene, hud, gerador, explosoes);

        gm.ParabensRecord = BuildRecord(scene, e.Canvas);
        // A bare frame may have no title buttons; the badge is then left out and the rest is built
        // as usual.
        if (gm.BtnRecord != null) BuildSelo(scene, gm.BtnRecord, NotificacaoScript.TiposNotificacao.Ranking);
        if (gm.BtnBaloes != null) BuildSelo(scene, gm.BtnBaloes, NotificacaoScript.TiposNotificacao.Balao);

        // The pattern matches only when the option holds a value, so a normal run has no such
        // object.
        if (GameOptions.Atual.DebugDetonar is float intervalo)
            scene.Create("DepuracaoDetonar").AddComponent(new DepuracaoCenarioScript { Dinamite = dinamite, Intervalo = intervalo });
    }

    /// <summary>
    /// Depth comes from differences between the layers: the far clouds are fainter and slower
    /// (alpha 0.28, speed 0.04) than the near ones (0.42, 0.1).
    /// </summary>
    private static void BuildPaisagem(Scene scene, SceneObject cam)
    {
        CamadaNuvens(scene, cam, "NuvensLonge", SceneryArt.NuvensLonge, OrdemNuvensLonge, 0.04f, new Color(1, 1, 1, 0.28f));

        // Mountains ride with the camera and sink slowly; the hills stand on the ground and drop away at once.
        var montanhas = scene.Create("Montanhas", parent: cam);
        montanhas.AddComponent(new SpriteRenderer(SceneryArt.MontanhasSprite, OrdemMontanhas) { Color = new Color(1, 1, 1, 0.95f) });
        // Ancora is a place in the view from -1 to 1 on each axis, here the middle of the bottom
        // edge; Deslocamento then lifts the sprite 2.3 units, so it keeps its place when the view
        // changes size.
        montanhas.AddComponent(new AncoraVistaScript { Ancora = new Vector2(0, -1), Deslocamento = new Vector2(0, 2.3f) });
        montanhas.AddComponent(new BackGroundScript());

        CamadaNuvens(scene, cam, "NuvensPerto", SceneryArt.NuvensPerto, OrdemNuvensPerto, 0.1f, new Color(1, 1, 1, 0.42f));

        // Created without a parent, unlike the mountains, so the camera leaves the hills behind as
        // it climbs.
        var colinas = scene.Create("Colinas");
        colinas.LocalPosition = new Vector3(0, -4.2f, 0);
        colinas.AddComponent(new SpriteRenderer(SceneryArt.ColinasSprite, OrdemColinas));
        colinas.AddComponent(new BackGroundScript());
    }

    /// <summary>
    /// Sets up one cloud sheet on the camera. AncoraVistaScript gets CobrirVista here in place of
    /// an anchor, and velocidade is passed on as the upper limit of the layer's own motion.
    /// </summary>
    private static void CamadaNuvens(Scene scene, SceneObject cam, string nome, Sprite sprite, int ordem, float velocidade, Color cor)
    {
        var camada = scene.Create(nome, parent: cam);
        camada.AddComponent(new SpriteRenderer(sprite, ordem) { Color = cor });
        camada.AddComponent(new AncoraVistaScript { CobrirVista = 0.1f });
        camada.AddComponent(new ParallaxScripts { VelocidadeMax = velocidade });
    }

    /// <summary>
    /// Creates the speed streaks first and then the generator, both anchored to the top edge of the
    /// view and moving with the camera.
    /// </summary>
    private static GeradorEspinhosScript BuildGerador(Scene scene, SceneObject cam)
    {
        var rastro = scene.Create("EfeitoParticula", GeradorEspinhosScript.TagParticulas, cam);
        rastro.AddComponent(new AncoraVistaScript { Ancora = new Vector2(0, 1), Deslocamento = new Vector2(0, 0.3f) });
        // The rate starts at 0, so no streak appears until it is raised. Particles head downwards
        // from 0.3 above the top edge and fade to alpha 0.
        rastro.AddComponent(new ParticleSystem
        {
            Direction = -Vector2.UnitY,
            SpreadDegrees = 1.5f,
            StartSize = 0.065f,
            MaxParticles = 160,
            EmissionRate = 0,
            StartColor = Color.FromHex(0xE6F6FF, 0.85f),
            EndColor = Color.FromHex(0x9FD8FF, 0f),
            SortingOrder = OrdemRastro,
        });
        rastro.AddComponent(new RastroVelocidadeScript());

        var obj = scene.Create(GeradorEspinhosScript.NomeObjeto, parent: cam);
        obj.AddComponent(new AncoraVistaScript { Ancora = new Vector2(0, 1), Deslocamento = new Vector2(0, 1.6f), Z = 10 });
        // Set to loop but disabled, so the hum stays silent until the source is enabled.
        obj.AddComponent(new AudioSource { Clip = SceneryAudio.ZumbidoClip, Loop = true, Volume = 0.12f, Enabled = false });
        // The two models are given as templates. DebugNivel is passed on unchanged, without the
        // shift by one that DebugSky gets, and -1 stands for no level under test.
        return obj.AddComponent(new GeradorEspinhosScript
        {
            InfoGeracaoEspinhos = DificuldadeNiveis.Tabela(),
            TiposEspinhos = new[] { ModeloPassaros(), ModeloNuvem() },
            IndexTestar = GameOptions.Atual.DebugNivel ?? -1,
        });
    }

    /// <summary>
    /// Made with the constructor and not with scene.Create, so the model itself is not placed in
    /// the scene; it exists to be handed to the generator in TiposEspinhos.
    /// </summary>
    private static SceneObject ModeloPassaros()
    {
        var t = new SceneObject("Passaros");
        t.AddComponent(new SpriteRenderer(SceneryArt.PassarosFrames[0], OrdemDeriva) { Color = new Color(1, 1, 1, 0.85f) });
        t.AddComponent(new DerivaCenarioScript
        {
            Quadros = SceneryArt.PassarosFrames, TempoQuadro = 0.14f, VelocidadeMin = 0.9f, VelocidadeMax = 1.6f,
            VelocidadeVertical = 0.15f, Balanco = 0.12f, EscalaMin = 0.6f, EscalaMax = 1f,
        });
        return t;
    }

    /// <summary>
    /// A template like ModeloPassaros, but with a single picture, so it has no frame time to set;
    /// its lower speeds and smaller sway make it drift more calmly than the birds.
    /// </summary>
    private static SceneObject ModeloNuvem()
    {
        var t = new SceneObject("NuvemSolta");
        t.AddComponent(new SpriteRenderer(SceneryArt.NuvensSoltasSprites[0], OrdemDeriva) { Color = new Color(1, 1, 1, 0.7f) });
        t.AddComponent(new DerivaCenarioScript
        {
            Quadros = new[] { SceneryArt.NuvensSoltasSprites[0] }, VelocidadeMin = 0.25f, VelocidadeMax = 0.5f,
            Balanco = 0.03f, EscalaMin = 0.8f, EscalaMax = 1.5f,
        });
        return t;
    }

    /// <summary>
    /// The propeller gets its components while still detached and joins the balloon last, so it
    /// enters the scene complete. Its position is relative to the balloon, 0.62 below the centre.
    /// </summary>
    private static void BuildHelice(SceneObject balao)
    {
        var helice = new SceneObject("Helice") { LocalPosition = new Vector3(0, -0.62f, 0) };
        helice.AddComponent(new SpriteRenderer(SceneryArt.HeliceSprite, 9));
        helice.AddComponent(new GiraElice());
        helice.AddComponent(new SegueVisibilidadeScript());
        balao.AddChild(helice);
    }

    /// <summary>
    /// Lays out one lamp per level, centred on the row. With five levels the plate is 5 * 0.27 +
    /// 0.16 = 1.51 wide and the lamps run from x = -0.54 to 0.54.
    /// </summary>
    private static void BuildLampadas(Scene scene, SceneObject hud, int niveis)
    {
        var linha = scene.Create("Velocidade", parent: hud);
        // Below the balloon, above the controls: only what has already been passed is ever covered.
        linha.AddComponent(new AncoraVistaScript { Ancora = new Vector2(0, -1), Deslocamento = new Vector2(0, 2.5f) });
        const float passo = 0.27f;
        Placa(scene, linha, new Vector2(0, 0), new Vector2(niveis * passo + 0.16f, 0.36f));
        for (var k = 1; k <= niveis; k++)
        {
            var lamp = scene.Create("Lampada" + k.ToString(CultureInfo.InvariantCulture), parent: linha);
            // The division must stay in floating point: with four levels the middle is 2.5 and the
            // lamps sit at -0.405, -0.135, 0.135 and 0.405; whole-number division would push the
            // row to one side.
            lamp.LocalPosition = new Vector3((k - (niveis + 1) / 2f) * passo, 0, 0);
            lamp.AddComponent(new SpriteRenderer(SceneryArt.LampadaApagada, OrdemHud));
            // IndexVelocidade counts from 1, as k does, and the total goes along because the lit
            // picture depends on both.
            lamp.AddComponent(new VelocidadeScript { IndexVelocidade = k, SpriteVelocidade = SceneryArt.LampadaAcesa(k, niveis) });
        }
    }

    /// <summary>
    /// Draws a backing stretched to tamanho, one step behind OrdemHud so that lamps and slots on it
    /// stay visible.
    /// </summary>
    private static void Placa(Scene scene, SceneObject parent, Vector2 centro, Vector2 tamanho)
    {
        var placa = scene.Create("Placa", parent: parent);
        placa.LocalPosition = new Vector3(centro, 0);
        placa.AddComponent(new SpriteRenderer(SceneryArt.PlacaSprite, OrdemHud - 1) { DrawSize = tamanho });
    }

    private static GerenciadorExplosoesScript BuildExplosoes(Scene scene, SceneObject cam)
    {
        var obj = scene.Create("GerenciadorExplosoes", parent: cam);
        // The depth of 10 is set here for the whole group, which is why each explosion below uses
        // Z = 0.
        obj.LocalPosition = new Vector3(0, 0, 10);
        obj.AddComponent(new AudioSource { Clip = SceneryAudio.AlivioClip, Volume = 0.7f });
        var gerente = obj.AddComponent(new GerenciadorExplosoesScript());

        // A jittered 4 x 6 grid over the view, fixed by a seed so every visit looks the same.
        var rng = new Random(404);
        var lista = new ExplosaoScript[QuantidadeExplosoes];
        // Each pass draws four random numbers in a fixed order: x shift, y shift, scale, rotation.
        // Adding, removing or reordering a draw changes the layout of this explosion and of those
        // after it.
        for (var i = 0; i < lista.Length; i++)
        {
            // Columns fill first: i = 7 gives col 3 and row 1, so the anchor is (0.75, -0.498)
            // before a shift of up to 0.3 units on each axis.
            var col = i % 4;
            var row = i / 4;
            var e = scene.Create("Explosao" + i.ToString(CultureInfo.InvariantCulture), parent: obj);
            e.AddComponent(new AncoraVistaScript
            {
                Ancora = new Vector2(-0.75f + col * 0.5f, -0.83f + row * (1.66f / 5f)),
                Deslocamento = new Vector2((float)(rng.NextDouble() - 0.5) * 0.6f, (float)(rng.NextDouble() - 0.5) * 0.6f),
                Z = 0,
            });
            // Scale runs from 0.7 up to just under 1.4.
            var s = 0.7f + (float)rng.NextDouble() * 0.7f;
            e.LocalScale = new Vector2(s, s);
            e.LocalRotation = rng.Next(360);
            // Starts invisible, and its own sorting number gives overlapping explosions a stable
            // order.
            e.AddComponent(new SpriteRenderer(ExplosionArt.Frames[0], OrdemExplosoes + i) { Enabled = false });
            // Up to 19 booms land within half a second; each stays moderate so the burst does not clip.
            e.AddComponent(new AudioSource { Volume = 0.35f });
            lista[i] = e.AddComponent(new ExplosaoScript
            {
                SonsExplosao = SceneryAudio.ExplosoesClips,
                SpritesExplosao = ExplosionArt.Frames,
                VelocidadeExplodir = 0.07f,
            });
        }
        gerente.Explosoes = lista;
        return gerente;
    }

    /// <summary>
    /// The icon sits at x = 0 and the four slots at 0.48, 0.84, 1.20 and 1.56. The plate, 1.92 wide
    /// around 0.78, covers -0.18 to 1.74 and so leaves 0.18 beyond both end centres.
    /// </summary>
    private static DinamiteScript BuildDinamite(Scene scene, SceneObject hud, GeradorEspinhosScript gerador, GerenciadorExplosoesScript explosoes)
    {
        var obj = scene.Create("Dinamite", DinamiteScript.Tag, hud);
        obj.AddComponent(new AncoraVistaScript { Ancora = new Vector2(-1, -1), Deslocamento = new Vector2(0.35f, 1.75f) });
        Placa(scene, obj, new Vector2(0.78f, 0), new Vector2(1.92f, 0.5f));
        var icone = scene.Create("DinamiteIcone", parent: obj);
        icone.AddComponent(new SpriteRenderer(SceneryArt.DinamiteSprite, OrdemHud));
        var anims = new Animator[4];
        for (var k = 1; k <= 4; k++)
        {
            var slot = scene.Create("BananaSlot" + k.ToString(CultureInfo.InvariantCulture), parent: obj);
            slot.LocalPosition = new Vector3(0.12f + k * 0.36f, 0, 0);
            slot.AddComponent(new SpriteRenderer(SceneryArt.BananaVazia, OrdemHud));
            // Slot counts from 1 while the array counts from 0, so slot 1 is anims[0].
            anims[k - 1] = slot.AddComponent(new DinamiteIndicadorAnimator
            {
                Slot = k, Vazia = SceneryArt.BananaVazia, Cheia = SceneryArt.BananaSprite, Brilho = SceneryArt.BananaBrilho,
            });
        }
        return obj.AddComponent(new DinamiteScript { GerenciadorEspinhos = gerador, GerenciadorExplosoes = explosoes, AnimacaoDinamites = anims });
    }

    /// <summary>
    /// The banner and the script that shows it are separate objects: the image starts switched off,
    /// while ParabensRecord stays active with its sound and the watcher that refers to it.
    /// </summary>
    private static ParabensRecordScript BuildRecord(Scene scene, SceneObject canvas)
    {
        var imagem = scene.Create("ImagemRecord", parent: canvas);
        // Below the balloon: the banner stays up for seconds and must never hide the spikes ahead.
        imagem.AddComponent(new UIImage { Sprite = SceneryArt.FaixaSprite, Size = new Vector2(560, 175), AnchoredPosition = new Vector2(0, -300), PreserveAspect = true });
        var texto = scene.Create("TextoRecord", parent: imagem);
        texto.AddComponent(new UIText { Text = "NEW BEST!", FontSize = 56, Color = Color.FromHex(0x7A3E06), Size = new Vector2(520, 80), AnchoredPosition = new Vector2(0, 5) });
        imagem.SetActive(false);

        var obj = scene.Create("ParabensRecord");
        obj.AddComponent(new AudioSource { Clip = SceneryAudio.FanfarraClip, Volume = 0.8f });
        var parabens = obj.AddComponent(new ParabensRecordScript { ImagemRecord = imagem });
        obj.AddComponent(new VigiaRecordScript { Parabens = parabens });
        return parabens;
    }

    private static void BuildSelo(Scene scene, SceneObject botao, NotificacaoScript.TiposNotificacao tipo)
    {
        // Puts the badge near the upper right corner: a 168 x 168 button gives 84 - 14 = 70 on
        // both axes. A button without a UIElement is treated as 200 x 200.
        var tamanho = botao.GetComponent<UIElement>()?.Size ?? new Vector2(200, 200);
        var holder = scene.Create("Notificacao", parent: botao);
        var selo = scene.Create("ImagemNotificacao", parent: holder);
        selo.AddComponent(new UIImage { Sprite = SceneryArt.SeloSprite, Size = new Vector2(64, 64), AnchoredPosition = tamanho / 2 - new Vector2(14, 14) });
        selo.SetActive(false);
        // The script sits on the holder, which stays active, so switching the badge picture off
        // does not switch off its script.
        holder.AddComponent(new NotificacaoScript { Tipo = tipo, ImagemNotificacao = selo });
    }
}
