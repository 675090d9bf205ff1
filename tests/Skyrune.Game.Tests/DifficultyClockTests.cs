/*
 * Exercises the generator that raises the difficulty and spawns spikes, advancing the game frame
 * by frame through Palco. Montar builds a scene with the generator, its sound and its particles; a
 * test then sets EstadoJogo, runs some frames and reads the outcome. That outcome sits partly in
 * the generator and partly in static GlobalScript members, so the class joins the "Game"
 * collection, whose tests xUnit does not run in parallel with each other. The fields tempo and
 * tempoDificuldade hold absolute times on the Palco clock, which is why expectations are written
 * as the current time plus an interval.
 */
using System.Numerics;
using Skyrune.Engine;
using Skyrune.Game.Content;
using static Skyrune.Game.GlobalScript;

namespace Skyrune.Game.Tests;

[Collection("Game")]
public class DifficultyClockTests
{
    private sealed class Cena
    {
        public required Palco Palco;
        public required GeradorEspinhosScript Gerador;
        public required ParticleSystem Particulas;
        public required AudioSource Som;
        /// <summary>
        /// Spawned copies carry the template's name plus "(Clone)", so a template never matches,
        /// and copies already destroyed but still listed are left out.
        /// </summary>
        public int Copias(string nome) => Palco.Scene.AllObjects.Count(o => o.Name == nome + "(Clone)" && !o.IsDestroyed);
    }

    /// <summary>
    /// The three locals are filled inside the scene callback, so the null-forgiving reads at the
    /// end depend on Criar having run it before returning. The single frame run here lets the
    /// generator set its starting index before a test looks at it.
    /// </summary>
    private static Cena Montar(InfoGeracao[] niveis, int indexTestar = -1, int seed = 1)
    {
        GeradorEspinhosScript? gerador = null;
        ParticleSystem? ps = null;
        AudioSource? som = null;
        var palco = Palco.Criar(scene =>
        {
            ps = scene.Create("Rastro", GeradorEspinhosScript.TagParticulas).AddComponent(new ParticleSystem());
            var obj = scene.Create(GeradorEspinhosScript.NomeObjeto);
            obj.LocalPosition = new Vector3(0.5f, 7, 0);
            // Disabled at first, so a later check that it is enabled proves the generator switched
            // it on.
            som = obj.AddComponent(new AudioSource { Clip = new AudioClip("hum", new float[441]), Loop = true, Enabled = false });
            gerador = obj.AddComponent(new GeradorEspinhosScript
            {
                InfoGeracaoEspinhos = niveis,
                TiposEspinhos = new[] { new SceneObject("A"), new SceneObject("B") },
                IndexTestar = indexTestar,
            });
        }, seed);
        palco.Run();
        return new Cena { Palco = palco, Gerador = gerador!, Particulas = ps!, Som = som! };
    }

    [Fact]
    public void Level_clock_starts_on_the_first_played_frame_and_steps_every_ten_seconds()
    {
        var c = Montar(Palco.Niveis(4, tempoProximo: 10f));
        c.Palco.RunSeconds(25); // a long title screen
        // Twenty-five seconds would cover two 10-second steps, so index 0 shows that waiting
        // outside play does not count. A played level publishes index + 1, so IndexVelocidade at 0
        // means no level has been published yet.
        Assert.Equal(0, c.Gerador.index);
        Assert.Equal(0, IndexVelocidade);

        EstadoJogo = EstadosJogo.Jogando;
        c.Palco.Run();
        var inicio = c.Palco.Now;
        Assert.Equal(1, IndexVelocidade);
        Assert.Equal(inicio + 10f, c.Gerador.tempoDificuldade, 3);

        c.Palco.RunUntil(() => c.Gerador.index == 1);
        // A step happens on the first frame at or after its deadline, so it may land slightly
        // late. The next deadline counts from that frame, so lateness adds up and the second check
        // allows twice the margin.
        Assert.InRange(c.Palco.Now - inicio, 10f, 10.05f);
        c.Palco.RunUntil(() => c.Gerador.index == 2);
        Assert.InRange(c.Palco.Now - inicio, 20f, 20.1f);
        Assert.Equal(3, IndexVelocidade);
        Assert.Equal(1.2f, c.Som.Pitch, 4);
        Assert.Equal(2f, c.Particulas.StartSpeed);
        Assert.Equal(0.52f, c.Particulas.Duration, 4);
        Assert.Equal(0.52f, c.Particulas.StartLifetime, 4);

        c.Palco.RunSeconds(60); // the last level holds
        // Index 3 is the last of four rows; without a stop there, sixty seconds would allow six
        // more steps.
        Assert.Equal(3, c.Gerador.index);
        Assert.Equal(4, IndexVelocidade);
        // The background keeps the starting level's speed for the whole run.
        Assert.Equal(0.05f, VelocidadeBackGround, 4);
    }

    /// <summary>
    /// The pairs describe a drop of four levels with a floor at zero: 7 becomes 3 and 4 becomes 0,
    /// while 3, 1 and 0 also end at 0.
    /// </summary>
    [Theory]
    [InlineData(7, 3)]
    [InlineData(5, 1)]
    [InlineData(9, 5)]
    [InlineData(4, 0)]
    [InlineData(3, 0)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void Reduction_lowers_the_level_and_restarts_both_timers(int antes, int depois)
    {
        var niveis = Palco.Niveis(10, tempoProximo: 30f, frequencia: 40f, passoTempo: 1f);
        var c = Montar(niveis);
        EstadoJogo = EstadosJogo.Jogando;
        // Three seconds is well below both base intervals of 30 and 40, so no timer runs out, yet
        // the clock moves enough to tell a restarted deadline from the first one.
        c.Palco.RunSeconds(3);
        // Sets the index without applying its row, so the sound, particle and timer values checked
        // below have to come from ReduzDificuldade itself.
        c.Gerador.index = antes;

        c.Gerador.ReduzDificuldade();

        var agora = c.Palco.Now;
        Assert.Equal(depois, c.Gerador.index);
        Assert.Equal(depois + 1, IndexVelocidade);
        Assert.Equal(agora + niveis[depois].FrequenciaEspinhos, c.Gerador.tempo, 3);
        Assert.Equal(agora + niveis[depois].TempoProximoNivel, c.Gerador.tempoDificuldade, 3);
        Assert.Equal(niveis[depois].PitchSom, c.Som.Pitch, 4);
        Assert.Equal(niveis[depois].EfeitoParticulas, EfeitoParticulas, 4);
        Assert.Equal(niveis[depois].VelocidadePaticulas, c.Particulas.StartSpeed, 4);
        Assert.Equal(niveis[0].VelocidadeBackGround, VelocidadeBackGround, 4);
    }

    [Fact]
    public void IndexTestar_pins_the_level_until_a_reduction_and_then_stays_at_zero()
    {
        var c = Montar(Palco.Niveis(6, tempoProximo: 10f), indexTestar: 2);
        Assert.Equal(2, c.Gerador.index);
        // A pinned start takes the background speed from its own row, giving 0.07 for index 2
        // where a start at index 0 gives 0.05.
        Assert.Equal(0.07f, VelocidadeBackGround, 4);
        EstadoJogo = EstadosJogo.Jogando;
        c.Palco.Run();
        var passo = c.Gerador.tempoDificuldade;

        c.Palco.RunSeconds(35);
        Assert.Equal(2, c.Gerador.index);
        Assert.Equal(3, IndexVelocidade);
        // Three 10-second deadlines pass in 35 seconds, moving tempoDificuldade on by about 30
        // while the index stays put.
        Assert.True(c.Gerador.tempoDificuldade > passo + 25, "the pinned level is re-applied on its clock");

        c.Gerador.ReduzDificuldade();
        Assert.Equal(0, c.Gerador.index);
        // Long enough for three more steps, so staying at 0 rules out both normal progress and a
        // jump back to the pinned level 2.
        c.Palco.RunSeconds(35);
        Assert.Equal(0, c.Gerador.index);
        Assert.Equal(1, IndexVelocidade);
    }

    [Fact]
    public void Spawn_rule_never_gives_three_of_a_kind_in_a_row()
    {
        var c = Montar(Palco.Niveis(3), seed: 12345);
        var tipos = new List<int>();
        for (var i = 0; i < 2000; i++) tipos.Add(c.Gerador.SorteiaTipo());
        for (var i = 2; i < tipos.Count; i++)
            Assert.False(tipos[i] == tipos[i - 1] && tipos[i] == tipos[i - 2], $"three of kind {tipos[i]} at {i}");
        // Strict alternation or a fair mix would pass the loop above, but a generator stuck on one
        // kind, or missing one, must not.
        Assert.Contains(0, tipos);
        Assert.Contains(1, tipos);

        // The first spawn after initialisation is the opposite of the draw.
        foreach (var draw in new[] { 0, 1 })
        {
            // Clears the spawn history left by the previous pass; without it the second draw would
            // be judged against earlier spawns.
            c.Gerador.Inicializa();
            c.Palco.Host.Random.IntOverride = (_, _) => draw;
            Assert.Equal(1 - draw, c.Gerador.SorteiaTipo());
            c.Palco.Host.Random.IntOverride = null;
        }
    }

    [Fact]
    public void Spawns_copies_at_the_generator_on_its_timer_while_playing()
    {
        // The 1000-second level time keeps the first row, and so the 0.5-second spawn interval, in
        // force throughout.
        var c = Montar(Palco.Niveis(2, tempoProximo: 1000f, frequencia: 0.5f));
        EstadoJogo = EstadosJogo.Jogando;
        c.Palco.RunSeconds(5.05f);
        var copias = c.Palco.Scene.AllObjects.Where(o => o.Name.EndsWith("(Clone)", StringComparison.Ordinal)).ToList();
        // Ten intervals of 0.5 fit into 5.05 seconds, and frame lateness can cost one of them.
        Assert.InRange(copias.Count, 9, 10);
        Assert.All(copias, o => Assert.Equal(new Vector3(0.5f, 7, 0), o.Position));
        // Since three in a row is ruled out, nine spawns are bound to include both kinds.
        Assert.True(c.Copias("A") > 0 && c.Copias("B") > 0);
        Assert.True(c.Som.Enabled && c.Som.IsPlaying, "the hum starts with play");
    }

    [Theory]
    [InlineData(EstadosJogo.TelaEntrada)]
    [InlineData(EstadosJogo.Morreu)]
    [InlineData(EstadosJogo.VerificaContinue)]
    [InlineData(EstadosJogo.Apelido)]
    [InlineData(EstadosJogo.Reiniciar)]
    public void Nothing_spawns_or_steps_outside_play(EstadosJogo estado)
    {
        var c = Montar(Palco.Niveis(4, tempoProximo: 1f, frequencia: 0.2f));
        EstadoJogo = EstadosJogo.Jogando;
        c.Palco.RunSeconds(1.5f);
        // Both deadlines are kept as absolute times, so comparing them after the pause shows they
        // were neither advanced nor re-armed.
        var (index, tempo, passo) = (c.Gerador.index, c.Gerador.tempo, c.Gerador.tempoDificuldade);
        var objetos = c.Palco.Scene.AllObjects.Count;

        EstadoJogo = estado;
        c.Palco.RunSeconds(20);

        Assert.Equal(objetos, c.Palco.Scene.AllObjects.Count);
        Assert.Equal((index, tempo, passo), (c.Gerador.index, c.Gerador.tempo, c.Gerador.tempoDificuldade));

        // A spawn and a level step that ran out during the pause happen on the first played frame.
        EstadoJogo = EstadosJogo.Jogando;
        c.Palco.Run();
        // Overdue time is not caught up: 20 seconds at 0.2 would be about a hundred spawns, but
        // one spawn and one step occur. The Reiniciar case also shows that this state alone,
        // without ReInicializar, does not reset the level.
        Assert.Equal(objetos + 1, c.Palco.Scene.AllObjects.Count);
        Assert.Equal(index + 1, c.Gerador.index);
    }

    [Fact]
    public void Restart_request_reinitialises_on_the_next_played_frame()
    {
        var c = Montar(Palco.Niveis(4, tempoProximo: 1f));
        EstadoJogo = EstadosJogo.Jogando;
        c.Palco.RunSeconds(2.5f);
        Assert.Equal(2, c.Gerador.index);
        // Plants a remembered spawn kind, so that finding -1 later proves the history was cleared
        // too.
        c.Gerador.ant_1 = 1;

        EstadoJogo = EstadosJogo.Reiniciar;
        ReInicializar = true;
        c.Palco.RunSeconds(3);
        Assert.True(ReInicializar, "the request waits for play");
        Assert.Equal(2, c.Gerador.index);

        EstadoJogo = EstadosJogo.Jogando;
        c.Palco.Run();
        // The generator consumes the request by clearing the flag; the new deadline counts from
        // this frame, not from when the request was made.
        Assert.False(ReInicializar);
        Assert.Equal(0, c.Gerador.index);
        Assert.Equal(1, IndexVelocidade);
        Assert.Equal(-1, c.Gerador.ant_1);
        Assert.Equal(c.Palco.Now + 1f, c.Gerador.tempoDificuldade, 3);
    }

    [Fact]
    public void Shipped_table_is_checked_and_a_broken_row_is_named()
    {
        var tabela = DificuldadeNiveis.Tabela();
        Assert.True(tabela.Length >= 8);
        DificuldadeNiveis.Validar(tabela, "t");
        // Starts at 1 because each row is compared with the one before. FrequenciaEspinhos is an
        // interval, so smaller means faster; equal neighbours are allowed there, but the pitch
        // must strictly rise.
        for (var i = 1; i < tabela.Length; i++)
        {
            Assert.True(tabela[i].FrequenciaEspinhos <= tabela[i - 1].FrequenciaEspinhos, "spawns come faster");
            Assert.True(tabela[i].PitchSom > tabela[i - 1].PitchSom, "the hum rises");
        }

        // The array is cloned and the row replaced through "with", so the shipped table stays
        // intact. Array index 2 is reported as row 3 because the message counts from one.
        var quebrada = (InfoGeracao[])tabela.Clone();
        quebrada[2] = quebrada[2] with { TempoProximoNivel = 0 };
        var ex = Assert.Throws<InvalidDataException>(() => DificuldadeNiveis.Validar(quebrada, "niveis.cs"));
        Assert.Equal("niveis.cs, row 3: TempoProximoNivel must be above 0.", ex.Message);
        Assert.Throws<InvalidDataException>(() => DificuldadeNiveis.Validar(Array.Empty<InfoGeracao>(), "vazio"));
    }
}
