using Skyrune.Engine;
using static Skyrune.Game.GlobalScript;

namespace Skyrune.Game;

/// <summary>
/// Arms the record celebration once per run, the moment the altitude passes the best score stored before
/// the run, and takes the banner down a few seconds later. Editor levels and a first-ever run do not celebrate.
/// </summary>
public sealed class VigiaRecordScript : Component
{
    public ParabensRecordScript? Parabens;
    public float TempoExibicao = 3f;

    public int recordNoInicio = -1;
    public bool comemorado;
    public float esconderEm;

    protected override void Update()
    {
        switch (EstadoJogo)
        {
            case EstadosJogo.Jogando:
                if (recordNoInicio < 0) recordNoInicio = GetRecord();
                if (!comemorado && !JogandoFaseEditor && recordNoInicio > 0 && ContadorMovimentos > recordNoInicio && Parabens != null)
                {
                    Parabens.ComemorarRecod(true);
                    comemorado = true;
                    esconderEm = Time.Now + TempoExibicao;
                }
                break;
            case EstadosJogo.Reiniciar:
            case EstadosJogo.TelaEntrada:
                recordNoInicio = -1;
                comemorado = false;
                break;
        }

        if (esconderEm > 0 && Time.Now > esconderEm)
        {
            esconderEm = 0;
            Parabens?.ComemorarRecod(false);
        }
    }
}
