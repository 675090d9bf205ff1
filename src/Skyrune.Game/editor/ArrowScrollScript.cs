using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>A scroll arrow of the editor: while held, the camera moves up or down the column at 10 units a second, without limit.</summary>
public sealed class ArrowScrollScript : ToqueScript
{
    public const string Tag = "ArrowScroll";
    public const float Velocidade = 10f;

    public enum SentidosMovimento { ParaCima = 0, ParaBaixo = 1 }

    public SentidosMovimento Sentido = SentidosMovimento.ParaBaixo;

    protected override void Update() => VerificaClickSensor();

    public override bool GetPosicaoClick(out Vector2 point)
    {
        if (TemToque)
        {
            point = Toque0.Position;
            return Toque0.Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
        }
        point = Input.MousePosition;
        return Input.GetMouseButton(0);
    }

    public override void VerificaClickSensor()
    {
        if (!GetPosicaoClick(out var point)) return;
        var hit = PrimeiroComTag(point, Tag);
        if (hit?.Owner.GetComponent<ArrowScrollScript>() is not { } seta || seta.Sentido != Sentido) return;
        Rolar(Scene, Sentido == SentidosMovimento.ParaBaixo ? -Velocidade * Time.DeltaTime : Velocidade * Time.DeltaTime);
    }

    /// <summary>Moves the main camera along y (the wheel and the page keys scroll the same way).</summary>
    public static void Rolar(Scene scene, float dy)
    {
        if (scene.MainCamera?.Owner is not { } cam) return;
        var p = cam.Position;
        cam.Position = new Vector3(p.X, p.Y + dy, p.Z);
    }
}
