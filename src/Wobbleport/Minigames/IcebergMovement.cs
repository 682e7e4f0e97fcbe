using System.Numerics;
using Wobbleport.Engine;

namespace Wobbleport.Minigames;

/// <summary>
/// A decorative iceberg of the penguin scenes that drifts into its place: each time its scene opens it floats from
/// where it was set to <see cref="targetPosition"/> (a point of its parent's plane, (0, 0) at first) over ten seconds
/// with the tween library's default easing; afterwards <see cref="SlideIn"/>, called by an animation event, sends it
/// out of the picture, to the right of where it started.
/// </summary>
public sealed class IcebergMovement : Behaviour
{
    public const float DriftSeconds = 10f;

    /// <summary>The iceberg moved (its local x and y; the depth is kept).</summary>
    public Transform? icebergRectTransform;
    public Vector2 targetPosition;
    /// <summary>How far past its place the iceberg goes when it slides on (a page's width and more).</summary>
    public float slideOutDistance = 10f;

    Vector2 start, place;
    bool created;
    TweenHandle drift;
    // Made with the iceberg, so starting a drift (each time the scene opens) makes no delegate.
    readonly Action<Vector2> move;

    public IcebergMovement() => move = MoveGuiElement;

    protected override void OnCreated()
    {
        icebergRectTransform ??= Transform;
        var p = icebergRectTransform.LocalPosition;
        start = new Vector2(p.X, p.Y);
        place = targetPosition;
        created = true;
    }

    protected override void OnEnabled()
    {
        if (!created || icebergRectTransform == null) return;
        drift.Stop();
        MoveGuiElement(start);
        drift = Tween.ValueTo(SceneObject, start, place, DriftSeconds, move, Tween.DefaultEase);
        // The next destination: the same height, well to the right of where the iceberg started.
        targetPosition = new Vector2(start.X + slideOutDistance, start.Y);
    }

    /// <summary>Sends the iceberg on, out of the picture.</summary>
    public void SlideIn()
    {
        if (icebergRectTransform == null) return;
        drift.Stop();
        var from = new Vector2(icebergRectTransform.LocalPosition.X, icebergRectTransform.LocalPosition.Y);
        drift = Tween.ValueTo(SceneObject, from, targetPosition, DriftSeconds, move, Tween.DefaultEase);
    }

    public void MoveGuiElement(Vector2 position)
    {
        if (icebergRectTransform == null) return;
        var p = icebergRectTransform.LocalPosition;
        icebergRectTransform.LocalPosition = new Vector3(position.X, position.Y, p.Z);
    }
}
