using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// The shared touch hit-test: a component reads this frame's touch (or the mouse when no finger is down),
/// casts the main camera's ray through that point and acts when a collider hit carries the tag it wants.
/// Each control decides which input event counts (<see cref="GetPosicaoClick"/>) and what a hit does
/// (<see cref="VerificaClickSensor"/>).
/// </summary>
public abstract class ToqueScript : Component
{
    /// <summary>Reused for every cast, so polling allocates nothing.</summary>
    private readonly List<Collider2D> hits = new();

    /// <summary>Writes the screen point of this frame's counted input event; false (and zero) when there is none.</summary>
    public abstract bool GetPosicaoClick(out Vector2 point);

    /// <summary>The per-frame check: state guard, input, ray, action.</summary>
    public abstract void VerificaClickSensor();

    /// <summary>Every collider under the screen point, in hit order (up to 100 world units along the ray).</summary>
    protected List<Collider2D> Raio(Vector2 point)
    {
        Scene.Physics.RaycastScreenPoint(point, hits, 100f);
        return hits;
    }

    /// <summary>Any-hit predicate: at least one collider under the point belongs to an object with the tag.</summary>
    protected bool AlgumComTag(Vector2 point, string tag)
    {
        var list = Raio(point);
        for (var i = 0; i < list.Count; i++)
            if (list[i].Owner.Tag == tag) return true;
        return false;
    }

    /// <summary>First-hit predicate: the first collider under the point whose object has the tag, or null.</summary>
    protected Collider2D? PrimeiroComTag(Vector2 point, string tag)
    {
        var list = Raio(point);
        for (var i = 0; i < list.Count; i++)
            if (list[i].Owner.Tag == tag) return list[i];
        return null;
    }

    /// <summary>The start of a press: touch 0 in its first frame or, with no finger down, the primary button pressed this frame.</summary>
    protected bool InicioDePressao(out Vector2 point)
    {
        if (TemToque)
        {
            point = Toque0.Position;
            return Toque0.Phase == TouchPhase.Began;
        }
        point = Input.MousePosition;
        return Input.GetMouseButtonDown(0);
    }

    /// <summary>Touch 0 when a finger is down; the mouse stands in only when there is none.</summary>
    protected bool TemToque => Input.TouchCount > 0;
    protected Touch Toque0 => Input.GetTouch(0);
}
