using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// Keeps a child of the main camera at a point of the view given in half-extents (−1 left/bottom, 1 right/top),
/// and optionally stretches its renderer over the whole view, so the layout follows the screen profile's view size.
/// </summary>
public sealed class AncoraVistaScript : Component
{
    public Vector2 Ancora;
    public Vector2 Deslocamento;
    public float Z = 10f;
    /// <summary>Stretch the renderer to the view plus this margin on each side; negative = leave the size alone.</summary>
    public float CobrirVista = -1f;

    private Camera? camera;
    private float tamanho = -1, aspecto = -1;

    protected override void Start() => Ajusta();

    protected override void Update() => Ajusta();

    private void Ajusta()
    {
        camera ??= Owner.Parent?.GetComponent<Camera>() ?? Scene.MainCamera;
        if (camera == null) return;
        if (camera.OrthographicSize == tamanho && camera.Aspect == aspecto) return;
        tamanho = camera.OrthographicSize;
        aspecto = camera.Aspect;
        var meia = new Vector2(camera.HalfWidth, tamanho);
        Owner.LocalPosition = new Vector3(Ancora.X * meia.X + Deslocamento.X, Ancora.Y * meia.Y + Deslocamento.Y, Z);
        if (CobrirVista >= 0 && GetComponent<SpriteRenderer>() is { } sr)
            sr.DrawSize = meia * 2 + new Vector2(CobrirVista * 2, CobrirVista * 2);
    }
}
