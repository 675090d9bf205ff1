namespace Skyrune.Game;

/// <summary>Scene names, the keys by which scenes are loaded.</summary>
public static class Cenas
{
    public const string Inicial = "CenaInicial";
    public const string Principal = "SampleScene";
    public const string ListaFases = "CenaListaFases";
    public const string EditorFase = "CenaEditorFase";
    public const string Loja = "CenaLoja";
    public const string Loja720 = "CenaLoja_720";
    public const string Interstical = "CenaInterstical";
}
