using System.Numerics;
using Wobbleport.Engine;

namespace Wobbleport.Dashboard;

/// <summary>
/// Makes a balloon's content float up and down: every 2 to 4 s it turns and picks a new height, 5 % to 7.5 % of the
/// visible height (in its canvas's units), and it eases toward it each frame (by frame time × 0.35 of the way; its
/// sideways offset is pulled back to 0). It works on the content's anchored position. Allocates nothing per frame.
/// </summary>
public sealed class BallonFlotteAnimation : Behaviour
{
    public const float Approach = 0.35f;

    /// <summary>Seconds until the next turn (0 at first, so the first frame turns and picks a height).</summary>
    public float timeToNextTick;
    /// <summary>-1 (down) or +1 (up).</summary>
    public float direction;
    /// <summary>How far from rest it floats, in its canvas's units.</summary>
    public float currentAmplitude;

    RectTransform? rect;
    Canvas? canvas;

    protected override void OnStart()
    {
        direction = Rng.Chance(0.5f) ? -1f : 1f;
        rect = RectTransform.Of(SceneObject);
        canvas = GetComponentInParent<Canvas>(includeInactive: true);
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        timeToNextTick -= dt;
        if (timeToNextTick <= 0f)
        {
            timeToNextTick = Rng.Range(2f, 4f);
            direction = -direction;
            float scale = canvas != null ? canvas.ScaleFactor : 1f;
            float visibleHeight = Screen.Height / (scale > 1e-4f ? scale : 1f);
            currentAmplitude = Rng.Range(0.05f, 0.075f) * visibleHeight;
        }
        var r = rect!;
        var at = r.AnchoredPosition;
        var target = new Vector2(0f, currentAmplitude * direction);
        float k = Math.Clamp(dt * Approach, 0f, 1f);
        r.AnchoredPosition = at + (target - at) * k;
    }
}
