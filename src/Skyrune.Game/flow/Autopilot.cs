using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// A built-in player for headless runs and demos: types the nickname "Piloto" and confirms it, presses Play
/// on the title and restart screens, turns the fan on and flies, takes the continue when offered.
/// It plays only through input (keys and clicks), as a person would; its reaction delays come from the seed.
/// </summary>
public sealed class Autopilot
{
    public const string Apelido = "Piloto";

    private readonly Random rng;
    private Scene? cena;
    private GameManagerScript? gm;
    private Key teclaSolta = Key.None;
    private bool soltarMouse;
    private Vector2 posMouse;
    private long esperaAte;
    private GlobalScript.EstadosJogo ultimoEstado = GlobalScript.EstadosJogo.Nada;
    private readonly CursoPiloto piloto = new();
    private BalaoScript? balao;
    private BalaoLigaDesligaScript? interruptor;
    /// <summary>Altitude reading at which the pilot's attention slips and it stops dodging, so runs end.</summary>
    private int distraiEm = int.MaxValue;
    private bool recusarContinue;

    public Autopilot(int seed) => rng = new Random(seed);

    /// <summary>Leaves a continue offer on screen instead of taking it (for screenshots of the offer).</summary>
    public bool EsperarNoContinue { get; init; }

    /// <summary>Adds this frame's input; called before every frame.</summary>
    public void Feed(GameHost host, InputState.Writer input)
    {
        // Release whatever was pressed on the previous frame.
        var soltou = teclaSolta != Key.None;
        if (teclaSolta != Key.None)
        {
            input.SetKey(teclaSolta, false);
            teclaSolta = Key.None;
        }
        if (soltarMouse)
        {
            input.SetMouse(posMouse);
            input.SetMouseButton(0, false);
            soltarMouse = false;
        }

        var scene = host.CurrentScene;
        // A paused run waits for whoever paused it.
        if (scene == null || GlobalScript.JogoPausado) return;
        if (!ReferenceEquals(scene, cena))
        {
            cena = scene;
            gm = scene.FindComponent<GameManagerScript>();
            balao = scene.FindComponent<BalaoScript>();
            interruptor = scene.FindComponent<BalaoLigaDesligaScript>();
        }
        if (gm == null) return;

        var frame = host.Time.FrameCount;
        var estado = GlobalScript.EstadoJogo;
        if (estado != ultimoEstado)
        {
            if (estado == GlobalScript.EstadosJogo.Jogando)
                distraiEm = ultimoEstado == GlobalScript.EstadosJogo.ContinuarJogo
                    ? GlobalScript.ContadorMovimentos + rng.Next(150, 600)
                    : rng.Next(5) == 0 ? rng.Next(300, 1000) : rng.Next(1100, 2600);
            if (estado == GlobalScript.EstadosJogo.VerificaContinue) recusarContinue = rng.Next(4) == 0;
            ultimoEstado = estado;
            // A short, seeded reaction time before acting on a new screen; the title and restart screens
            // get a longer look (the record panel is reading the table meanwhile).
            var titulo = estado is GlobalScript.EstadosJogo.TelaEntrada or GlobalScript.EstadosJogo.Reiniciar;
            esperaAte = frame + (titulo ? rng.Next(45, 90) : rng.Next(6, 30));
        }
        if (frame < esperaAte) return;

        switch (estado)
        {
            case GlobalScript.EstadosJogo.Apelido:
                if (gm.TextApelido is { } campo && campo.Text.Length == 0)
                {
                    campo.IsFocused = true;
                    input.Type(Apelido);
                    esperaAte = frame + rng.Next(4, 12);
                }
                else if (gm.BtnOkApelido is { ActiveSelf: true }) Tecla(input, Key.Enter, frame);
                break;
            case GlobalScript.EstadosJogo.TelaEntrada:
            case GlobalScript.EstadosJogo.Reiniciar:
                // Read and close a notice first, as a player would; it would stay over the next run.
                if ((Aviso(gm.PanelAvisoDadosIlegiveis) ?? Aviso(gm.PanelAvisoTrocaBalao) ?? Aviso(gm.PanelAvisoFacebook)) is { } fechar) Clicar(input, fechar, frame);
                else if (gm.BtnPlay is { ActiveSelf: true }) Tecla(input, Key.Enter, frame);
                break;
            case GlobalScript.EstadosJogo.TelaRecord:
                if (gm.BtnFecharRecord1920 is { ActiveInHierarchy: true } b1) Clicar(input, b1, frame);
                else if (gm.BtnFecharRecord is { ActiveInHierarchy: true } b2) Clicar(input, b2, frame);
                break;
            case GlobalScript.EstadosJogo.Jogando:
                if (GlobalScript.EstadoInterruptor == GlobalScript.EstadosInterruptor.Desligado) Tecla(input, Configuracoes.GetTecla(Configuracoes.Acao.Ventilador), frame);
                else if (!soltou && GlobalScript.ContadorMovimentos < distraiEm) Desviar(scene, input);
                break;
            case GlobalScript.EstadosJogo.VerificaContinue:
                if (EsperarNoContinue) break;
                if (recusarContinue && gm.BtnCancelarContinue is { ActiveInHierarchy: true } n) Clicar(input, n, frame);
                else if (gm.BtnContinuarSemAds is { ActiveInHierarchy: true } c) Clicar(input, c, frame);
                break;
        }
    }

    private static SceneObject? Aviso(SceneObject? painel)
        => painel is { ActiveInHierarchy: true } ? Descendente(painel, "Btn" + painel.Name + "Fechar") : null;

    private static SceneObject? Descendente(SceneObject o, string nome)
    {
        foreach (var c in o.Children)
        {
            if (c.Name == nome) return c;
            if (Descendente(c, nome) is { } d) return d;
        }
        return null;
    }

    /// <summary>Steers for the lane the course's look-ahead picks; one key a frame, released on the next.</summary>
    private void Desviar(Scene scene, InputState.Writer input)
    {
        balao ??= scene.FindComponent<BalaoScript>();
        if (balao == null) return;
        var faixa = piloto.Escolher(scene, balao, interruptor);
        var sentido = balao.sentido;
        var tecla = faixa switch
        {
            // The player's keys: the settings may have moved them.
            0 when sentido != BalaoScript.SentidoMover.ParaEsquerda => Configuracoes.GetTecla(Configuracoes.Acao.Esquerda),
            2 when sentido != BalaoScript.SentidoMover.ParaDireita => Configuracoes.GetTecla(Configuracoes.Acao.Direita),
            1 when sentido != BalaoScript.SentidoMover.Centralizar => Configuracoes.GetTecla(Configuracoes.Acao.Centro),
            _ => Key.None,
        };
        if (tecla == Key.None) return;
        input.SetKey(tecla, true);
        teclaSolta = tecla;
    }

    private void Tecla(InputState.Writer input, Key key, long frame)
    {
        input.SetKey(key, true);
        teclaSolta = key;
        esperaAte = frame + 8;
    }

    private void Clicar(InputState.Writer input, SceneObject botao, long frame)
    {
        if (botao.GetComponent<UIElement>() is not { Canvas: { } canvas } e) return;
        posMouse = canvas.CanvasToScreen(e.CanvasCenter);
        input.SetMouse(posMouse);
        input.SetMouseButton(0, true);
        soltarMouse = true;
        esperaAte = frame + 8;
    }
}
