using Skyrune.Cloud.Client;

namespace Skyrune.Game;

/// <summary>
/// One entry of the online level catalogue as read. The fields are named as the children of a level
/// node; a child that is missing, or is not text, leaves its field empty.
/// </summary>
public sealed class NivelEditorFirebase
{
    /// <summary>The children a level node holds.</summary>
    public static readonly string[] Campos =
        ["nome_nivel", "coracoes", "data_criacao", "jogadas", "user_id", "user_name", "espinhos", "nome_interno"];

    /// <summary>Longest spike list taken from the catalogue; the database's rules refuse longer ones.</summary>
    public const int MaxEspinhos = 65536;

    public string nome_nivel = "";
    public string coracoes = "";
    public string data_criacao = "";
    public string jogadas = "";
    public string user_id = "";
    public string user_name = "";
    public string espinhos = "";
    public string nome_interno = "";

    /// <summary>The node's key in the catalogue (the paging cursor); not one of the node's children.</summary>
    public string Chave = "";

    /// <summary>
    /// Reads one catalogue node. Whatever is wrong with it (children missing or not text, a node that is
    /// not an object, an over-long spike list, children the game does not know) is described in
    /// <paramref name="problema"/>, and the entry keeps only what is safe to use.
    /// </summary>
    public static NivelEditorFirebase De(DataSnapshot no, out string? problema)
    {
        var nivel = new NivelEditorFirebase { Chave = no.Key ?? "" };
        var problemas = new List<string>();
        if (!no.HasChildren)
        {
            problema = "the node is not a level node";
            return nivel;
        }
        foreach (var campo in Campos)
        {
            var filho = no.Child(campo);
            if (!filho.Exists) continue;
            if (filho.Value is not string texto)
            {
                problemas.Add($"\"{campo}\" is not text");
                continue;
            }
            nivel.Definir(campo, texto);
        }
        if (nivel.espinhos.Length > MaxEspinhos)
        {
            // Keep whole entries only: cut after the last comma inside the limit.
            var corte = nivel.espinhos.LastIndexOf(',', MaxEspinhos - 1);
            nivel.espinhos = corte < 0 ? "" : nivel.espinhos[..(corte + 1)];
            problemas.Add($"the spike list is longer than {MaxEspinhos} characters and was cut");
        }
        if (no.ChildrenCount > Campos.Count(c => no.HasChild(c))) problemas.Add("it has children the game does not know");
        problema = problemas.Count == 0 ? null : string.Join("; ", problemas);
        return nivel;
    }

    private void Definir(string campo, string texto)
    {
        switch (campo)
        {
            case "nome_nivel": nome_nivel = texto; break;
            case "coracoes": coracoes = texto; break;
            case "data_criacao": data_criacao = texto; break;
            case "jogadas": jogadas = texto; break;
            case "user_id": user_id = texto; break;
            case "user_name": user_name = texto; break;
            case "espinhos": espinhos = texto; break;
            case "nome_interno": nome_interno = texto; break;
        }
    }
}
