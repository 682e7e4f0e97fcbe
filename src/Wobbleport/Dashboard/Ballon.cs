using System.Numerics;
using Wobbleport.Engine;

namespace Wobbleport.Dashboard;

/// <summary>
/// A balloon button of the parents' main page: it rests where the scene puts it, and <see cref="Show"/> drops it in
/// from 1000 canvas units above (after a random 0.2 to 0.7 s, over 0.8 s, easing out), dipping 25 units below its place
/// before it settles; <see cref="Hide"/> lifts it back up (after a random 0 to 0.1 s, over 0.2 s) and deactivates it.
/// Its first child is the content that <see cref="BallonFlotteAnimation"/> floats. The places are anchored positions,
/// read when it starts (it starts inactive), so they follow window resizes.
/// </summary>
public sealed class Ballon : Behaviour
{
    public const float DropHeight = 1000f, Dip = 25f, ShowDuration = 0.8f, HideDuration = 0.2f;

    /// <summary>Its resting place and its place above the screen (anchored positions; z 0).</summary>
    public Vector3 basePos, hiddenPos;
    /// <summary>Its first child.</summary>
    public Transform? transformContent;
    /// <summary>The canvas's node (found when not set).</summary>
    public Transform? canvasTransform;

    RectTransform? rect;
    bool initialized;
    TweenHandle moving;
    Action<float>? alongPath;
    Action<Vector2>? place;
    Action? slidOut;
    readonly Vector2[] path = new Vector2[3];
    float firstStretch;

    RectTransform Rect => rect ??= RectTransform.Of(SceneObject);

    protected override void OnStart()
    {
        Initialize();
        if (!moving.IsRunning) SceneObject.SetActive(false);
    }

    void Initialize()
    {
        if (initialized) return;
        initialized = true;
        canvasTransform ??= GetComponentInParent<Canvas>(includeInactive: true)?.Transform;
        var at = Rect.AnchoredPosition;
        basePos = new Vector3(at, 0f);
        hiddenPos = basePos + new Vector3(0f, DropHeight, 0f);
        transformContent = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
    }

    /// <summary>Drops the balloon in from above (again from above when it is already shown).</summary>
    public void Show()
    {
        Initialize();
        moving.Stop();
        SceneObject.SetActive(true);
        var top = new Vector2(hiddenPos.X, hiddenPos.Y);
        var rest = new Vector2(basePos.X, basePos.Y);
        path[0] = top;
        path[1] = rest - new Vector2(0f, Dip);
        path[2] = rest;
        float a = Vector2.Distance(path[0], path[1]), b = Vector2.Distance(path[1], path[2]);
        firstStretch = a + b > 0 ? a / (a + b) : 1f;
        Rect.AnchoredPosition = top;
        moving = Tween.ValueTo(SceneObject, 0f, 1f, ShowDuration, alongPath ??= AlongPath, Ease.EaseOutSine, Rng.Range(0.2f, 0.7f));
    }

    /// <summary>Lifts the balloon away and deactivates it.</summary>
    public void Hide()
    {
        Initialize();
        moving.Stop();
        Tween.Stop(SceneObject);
        if (!SceneObject.ActiveInHierarchy)
        {
            Rect.AnchoredPosition = new Vector2(hiddenPos.X, hiddenPos.Y);
            SceneObject.SetActive(false);
            return;
        }
        moving = Tween.ValueTo(SceneObject, Rect.AnchoredPosition, new Vector2(hiddenPos.X, hiddenPos.Y), HideDuration,
            place ??= Place, Ease.Linear, Rng.Range(0f, 0.1f), slidOut ??= BallonSlidedOut);
    }

    public void BallonSlidedOut() => SceneObject.SetActive(false);

    void Place(Vector2 p) => Rect.AnchoredPosition = p;

    /// <summary>
    /// The point at progress <paramref name="t"/> of the drop (progress shared out by the stretches' lengths): down to
    /// the dip, where it turns with no speed (no overshoot below the dip), then up to its place, where it settles.
    /// </summary>
    void AlongPath(float t)
    {
        bool first = t < firstStretch;
        float u = first ? (firstStretch > 0 ? t / firstStretch : 1f) : (firstStretch < 1 ? (t - firstStretch) / (1f - firstStretch) : 1f);
        var a = first ? path[0] : path[1];
        var b = first ? path[1] : path[2];
        // Cubic Hermite from a to b: the fall leaves the top at its straight speed; both ends of the rise are at rest.
        var startTangent = first ? b - a : Vector2.Zero;
        float u2 = u * u, u3 = u2 * u;
        Rect.AnchoredPosition = (2f * u3 - 3f * u2 + 1f) * a + (u3 - 2f * u2 + u) * startTangent + (-2f * u3 + 3f * u2) * b;
    }
}
