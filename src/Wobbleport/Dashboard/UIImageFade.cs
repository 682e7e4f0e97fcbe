using System.Numerics;
using Wobbleport.Engine;

namespace Wobbleport.Dashboard;

/// <summary>
/// <see cref="UIFade"/> for a single <see cref="Image"/>: the opacity is the alpha of the image's colour (red, green and
/// blue are kept), and <see cref="manageIsActive"/> enables the image when a fade-in starts and disables it when a
/// fade-out ends (the object stays active). With <see cref="closedAtStart"/> the image is disabled when the component
/// is created.
/// </summary>
public sealed class UIImageFade : Behaviour
{
    public bool manageIsActive = true;
    public bool closedAtStart;
    /// <summary>The image on the same object, taken when the component is created.</summary>
    public Image? image;
    public float currentScaleAnim = 1f;

    Action<float>? updateAnim;
    Action? fadeOutCompleted;

    protected override void OnCreated()
    {
        image = GetComponent<Image>();
        if (image == null) Log.Warning($"UIImageFade : '{SceneObject.Name}' has no Image to fade");
        else if (closedAtStart) image.Enabled = false;
    }

    /// <summary>Fades the image in over <paramref name="pDuration"/> seconds, growing from <paramref name="pScaleFrom"/> to 1.</summary>
    public void FadeIn(float pDuration, float pScaleFrom)
    {
        Tween.Stop(SceneObject);
        if (manageIsActive && image != null) image.Enabled = true;
        Tween.ValueTo(SceneObject, 0f, 1f, pDuration, updateAnim ??= UpdateAnim, Ease.Linear);
        currentScaleAnim = pScaleFrom;
        UpdateAnim(0f);
    }

    public void FadeOut(float pDuration) => FadeOut(pDuration, 1f);

    /// <summary>Fades the image out over <paramref name="pDuration"/> seconds, shrinking from 1 to <paramref name="pScaleTo"/>.</summary>
    public void FadeOut(float pDuration, float pScaleTo)
    {
        Tween.ValueTo(SceneObject, 1f, 0f, pDuration, updateAnim ??= UpdateAnim, Ease.Linear, 0f, fadeOutCompleted ??= FadeOutCompleted);
        currentScaleAnim = pScaleTo;
        UpdateAnim(1f);
    }

    public float GetAlpha() => image?.Color.A ?? 0f;

    public void UpdateAnim(float pValue)
    {
        if (image != null) image.Color = image.Color with { A = pValue };
        float s = currentScaleAnim + (1f - currentScaleAnim) * pValue;
        Transform.LocalScale = new Vector3(s, s, s);
    }

    public void FadeOutCompleted()
    {
        if (manageIsActive && image != null) image.Enabled = false;
    }
}
