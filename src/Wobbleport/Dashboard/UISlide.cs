using System.Collections;
using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Utilities;

namespace Wobbleport.Dashboard;

/// <summary>
/// Slides a UI panel between its open place (where the scene puts it) and a closed place given in panel sizes by
/// <see cref="slideCloseDirection"/>: (1, 0) lies one panel width to the right, (0, -1) one panel height below.
/// <see cref="SlideIn"/> activates the panel and moves it open after <see cref="delayIn"/> over
/// <see cref="animationDurationIn"/> with <see cref="easeTypeIn"/> (plus the tween's own <see cref="startDelay"/>);
/// <see cref="SlideOut"/> moves it closed after <see cref="delayOut"/> over <see cref="animationDurationOut"/> with
/// <see cref="easeTypeOut"/> and then deactivates it. A panel under an inactive parent is put in place at once.
/// <para>
/// The two places are anchored positions of the panel's <see cref="RectTransform"/> (its offset from its anchors, in
/// its parent's units), read once when the slide is first used; so a slide keeps working when the window is resized,
/// and <see cref="isLocal"/> reads the same. A new slide replaces one that is still waiting or moving (a panel closed
/// during its delayed opening stays closed). With <see cref="closedAtStart"/> a panel that starts in its scene's first
/// frame is moved closed and deactivated. Callers may set the durations and delays before each slide.
/// </para>
/// </summary>
public sealed class UISlide : Behaviour
{
    /// <summary>Where the closed place lies, in panel sizes.</summary>
    public Vector2 slideCloseDirection;
    public float animationDurationIn = 1f;
    public float animationDurationOut = 1f;
    public Ease easeTypeIn = Ease.Linear;
    public Ease easeTypeOut = Ease.Linear;
    public float delayIn;
    public float delayOut;
    /// <summary>Start closed and inactive (when the panel starts in the scene's first frame).</summary>
    public bool closedAtStart;
    /// <summary>Kept for the scenes' settings: the places are anchored positions either way.</summary>
    public bool isLocal;
    /// <summary>The open and closed places (x, y: anchored position; z: 0).</summary>
    public Vector3 openedPosition, closedPosition;
    /// <summary>Extra tween delay of the slide in.</summary>
    public float startDelay;
    public bool isInitialized;
    /// <summary>The enclosing canvas's node.</summary>
    public Transform? canvasTransform;

    RectTransform? rect;
    Sequence? running;
    TweenHandle moving;
    Action<Vector2>? place;
    Action? slidOut;

    /// <summary>True between a <see cref="SlideIn"/> and the next <see cref="SlideOut"/>.</summary>
    public bool IsOpen { get; private set; } = true;

    RectTransform Rect => rect ??= RectTransform.Of(SceneObject);

    protected override void OnStart()
    {
        Initialize();
        if (closedAtStart && Time.SinceSceneLoad == 0f)
        {
            Place(closedPosition);
            IsOpen = false;
            SceneObject.SetActive(false);
        }
    }

    /// <summary>Reads the two places (once).</summary>
    void Initialize()
    {
        if (isInitialized) return;
        isInitialized = true;
        canvasTransform = GetComponentInParent<Canvas>(includeInactive: true)?.Transform;
        var open = Rect.AnchoredPosition;
        var size = Rect.Size;
        openedPosition = new Vector3(open, 0f);
        closedPosition = new Vector3(open + slideCloseDirection * size, 0f);
    }

    public void SetStartDelay(float pDelay) => startDelay = pDelay;

    public void SlideIn()
    {
        Initialize();
        Cancel();
        IsOpen = true;
        SceneObject.SetActive(true);
        if (SceneObject.ActiveInHierarchy) running = StartSequence(Slide(true));
        else Place(openedPosition);
    }

    public void SlideOut()
    {
        Initialize();
        Cancel();
        IsOpen = false;
        if (SceneObject.ActiveInHierarchy) running = StartSequence(Slide(false));
        else Place(closedPosition);
    }

    IEnumerator Slide(bool open)
    {
        float delay = open ? delayIn : delayOut;
        if (delay > 0f) yield return Yielders.Get(delay);
        var target = open ? openedPosition : closedPosition;
        var from = Rect.AnchoredPosition;
        var to = new Vector2(target.X, target.Y);
        moving = open
            ? Tween.ValueTo(SceneObject, from, to, animationDurationIn, place ??= Place, easeTypeIn, startDelay)
            : Tween.ValueTo(SceneObject, from, to, animationDurationOut, place ??= Place, easeTypeOut, 0f, slidOut ??= SlidOut);
        running = null;
    }

    void Cancel()
    {
        if (running != null) { StopSequence(running); running = null; }
        moving.Stop();
    }

    void SlidOut() => SceneObject.SetActive(false);

    void Place(Vector3 p) => Rect.AnchoredPosition = new Vector2(p.X, p.Y);

    void Place(Vector2 p) => Rect.AnchoredPosition = p;
}
