using System.Globalization;

namespace Skyrune.Game.Content;

/// <summary>
/// The difficulty clock's levels, easiest first. Each row: seconds between scenery spawns, seconds at the
/// level, pitch of the generator hum, duration (and lifetime) of the speed streaks, their speed, and the
/// background's scroll speed (only the starting level's is used in a run).
/// </summary>
public static class DificuldadeNiveis
{
    public const string Arquivo = "content/DificuldadeNiveis.cs";

    private static readonly InfoGeracao[] niveis =
    {
        //              spawn  level  pitch  streak  speed  background
        new InfoGeracao(4.0f,  12f,   0.80f, 1.60f,  4.0f,  0.050f),
        new InfoGeracao(3.6f,  12f,   0.88f, 1.45f,  5.0f,  0.055f),
        new InfoGeracao(3.3f,  12f,   0.96f, 1.30f,  6.0f,  0.060f),
        new InfoGeracao(3.0f,  12f,   1.04f, 1.20f,  7.0f,  0.065f),
        new InfoGeracao(2.7f,  12f,   1.12f, 1.10f,  8.0f,  0.070f),
        new InfoGeracao(2.4f,  14f,   1.20f, 1.00f,  9.0f,  0.075f),
        new InfoGeracao(2.1f,  14f,   1.28f, 0.95f,  10.0f, 0.080f),
        new InfoGeracao(1.9f,  16f,   1.36f, 0.90f,  11.0f, 0.085f),
        new InfoGeracao(1.7f,  18f,   1.44f, 0.85f,  12.5f, 0.090f),
        new InfoGeracao(1.5f,  20f,   1.52f, 0.80f,  14.0f, 0.100f),
    };

    private static readonly Lazy<InfoGeracao[]> checkedTable = new(() =>
    {
        Validar(niveis, Arquivo);
        return niveis;
    });

    /// <summary>A fresh copy of the checked table, so a scene can never change the shared rows.</summary>
    public static InfoGeracao[] Tabela() => (InfoGeracao[])checkedTable.Value.Clone();

    /// <summary>Throws with the file, row and rule when a table cannot drive the clock.</summary>
    public static void Validar(IReadOnlyList<InfoGeracao> tabela, string arquivo)
    {
        if (tabela.Count == 0) throw new InvalidDataException($"{arquivo}: the table needs at least one level.");
        for (var i = 0; i < tabela.Count; i++)
        {
            var n = tabela[i];
            Check(n.FrequenciaEspinhos > 0, i, "FrequenciaEspinhos must be above 0");
            Check(n.TempoProximoNivel > 0, i, "TempoProximoNivel must be above 0");
            Check(n.PitchSom is > 0 and <= 3, i, "PitchSom must be in (0, 3]");
            Check(n.EfeitoParticulas > 0, i, "EfeitoParticulas must be above 0");
            Check(n.VelocidadePaticulas >= 0, i, "VelocidadePaticulas must not be negative");
            Check(n.VelocidadeBackGround >= 0, i, "VelocidadeBackGround must not be negative");
        }

        void Check(bool ok, int row, string rule)
        {
            if (!ok) throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"{arquivo}, row {row + 1}: {rule}."));
        }
    }
}
