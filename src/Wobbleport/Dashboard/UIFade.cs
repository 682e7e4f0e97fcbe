using System.Numerics;
using Wobbleport.Engine;

namespace Wobbleport.Dashboard;

/// <summary>
/// Fades a UI panel in and out through its <see cref="CanvasGroup"/> (added when the panel has none), zooming it at
/// the same time: a fade-in grows from a starting scale to 1 while it becomes opaque, a fade-out shrinks from 1 to a
/// final scale while it becomes transparent (with a scale of 1 it is a pure fade). Callers pass the panel's own
/// <see cref="fadeInSpeed"/>/<see cref="fadeInScale"/> or <see cref="fadeOutSpeed"/>/<see cref="fadeOutScale"/> (the
/// parameterless forms do). With <see cref="manageIsActive"/> the panel is activated when a fade-in starts and
/// deactivated when a fade-out ends. A fade-in stops whatever tween the panel's object runs; a fade-out does not.
/// A panel that is fading out lets taps through to what lies below it (a popup being closed takes no more taps).
/// Reusable for any popup: attach it to the popup's root, build the popup, then call <see cref="FadeIn()"/>.
/// </summary>
public sealed class UIFade : Behaviour
{
    /// <summary>Seconds of a fade-in (callers pass it).</summary>
    public float fadeInSpeed = 0.25f;
    /// <summary>Seconds of a fade-out (callers pass it).</summary>
    public float fadeOutSpeed = 0.25f;
    /// <summary>The scale a fade-in starts from.</summary>
    public float fadeInScale = 1f;
    /// <summary>The scale a fade-out ends at.</summary>
    public float fadeOutScale = 1f;
    /// <summary>Activate the panel at fade-in start and deactivate it at fade-out end.</summary>
    public bool manageIsActive = true;
    /// <summary>Deactivate the panel when it starts.</summary>
    public bool closedAtStart;
    public CanvasGroup? canvasGroup;
    /// <summary>The scale at opacity 0 of the running fade.</summary>
    public float currentScaleAnim = 1f;

    Action<float>? updateAnim;
    Action? fadeOutCompleted;

    /// <summary>The panel's group opacity component, looked up (or added) on first use.</summary>
    public CanvasGroup CanvaGroup
    {
        get
        {
            if (canvasGroup.IsAlive()) return canvasGroup!;
            canvasGroup = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
            return canvasGroup;
        }
    }

    protected override void OnStart()
    {
        if (closedAtStart) SceneObject.SetActive(false);
    }

    public void FadeIn() => FadeIn(fadeInSpeed, fadeInScale);

    /// <summary>Fades in over <paramref name="pDuration"/> seconds, growing from <paramref name="pScaleFrom"/> to 1.</summary>
    public void FadeIn(float pDuration, float pScaleFrom)
    {
        Tween.Stop(SceneObject);
        if (manageIsActive) SceneObject.SetActive(true);
        CanvaGroup.BlocksRaycasts = true;
        Tween.ValueTo(SceneObject, 0f, 1f, pDuration, updateAnim ??= UpdateAnim, Ease.Linear);
        currentScaleAnim = pScaleFrom;
        UpdateAnim(0f);
    }

    public void FadeOut() => FadeOut(fadeOutSpeed, fadeOutScale);

    public void FadeOut(float pDuration) => FadeOut(pDuration, 1f);

    /// <summary>Fades out over <paramref name="pDuration"/> seconds, shrinking from 1 to <paramref name="pScaleTo"/>.</summary>
    public void FadeOut(float pDuration, float pScaleTo)
    {
        CanvaGroup.BlocksRaycasts = false;
        Tween.ValueTo(SceneObject, 1f, 0f, pDuration, updateAnim ??= UpdateAnim, Ease.Linear, 0f, fadeOutCompleted ??= FadeOutCompleted);
        currentScaleAnim = pScaleTo;
        UpdateAnim(1f);
    }

    /// <summary>Shows or hides the panel at once; shown, it is fully opaque.</summary>
    public void Activate(bool pActivate)
    {
        SceneObject.SetActive(pActivate);
        if (pActivate) { CanvaGroup.Alpha = 1f; CanvaGroup.BlocksRaycasts = true; }
    }

    public float GetAlpha() => CanvaGroup.Alpha;

    /// <summary>Opacity <paramref name="pValue"/>, and the scale between <see cref="currentScaleAnim"/> (at 0) and 1 (at 1).</summary>
    public void UpdateAnim(float pValue)
    {
        CanvaGroup.Alpha = pValue;
        float s = currentScaleAnim + (1f - currentScaleAnim) * pValue;
        Transform.LocalScale = new Vector3(s, s, s);
    }

    public void FadeOutCompleted()
    {
        if (manageIsActive) SceneObject.SetActive(false);
    }
}
