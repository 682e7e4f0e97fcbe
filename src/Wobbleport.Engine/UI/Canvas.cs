using System.Numerics;

namespace Wobbleport.Engine;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, in screen pixels; the canvas fills the screen.</summary>
    ScreenOverlay,
    /// <summary>A flat panel in the 3D scene, placed by its transform (often scaled 0.01), seen through a camera.</summary>
    WorldSpace,
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> pixels.</summary>
    ConstantPixelSize,
    /// <summary>The canvas keeps the reference resolution, scaled to the screen by width, height or a blend.</summary>
    ScaleWithScreenSize,
}

/// <summary>How a scale-with-screen-size canvas meets a screen of another shape than its reference.</summary>
public enum CanvasScreenMatch
{
    /// <summary>Scaled by the width, the height or a blend (<see cref="Canvas.MatchWidthOrHeight"/>): one side may be cut.</summary>
    MatchWidthOrHeight,
    /// <summary>Scaled by the smaller ratio: the whole reference area is always on screen, with room to spare on one side.</summary>
    Expand,
    /// <summary>Scaled by the larger ratio: the reference area fills the screen, and one side is cut.</summary>
    Shrink,
}

/// <summary>
/// The root of a UI tree. An overlay canvas places its own transform at the centre of the screen, scaled by
/// the scale factor, and sizes its rectangle to the screen in canvas units, so every element's world
/// position is in screen pixels. A world-space canvas is placed by its transform and sized by its
/// rectangle's <see cref="RectTransform.SizeDelta"/>; it is seen through <see cref="WorldCamera"/> (the main
/// camera when unset). Canvases draw in increasing <see cref="SortingOrder"/>, world-space ones before the
/// overlay ones; a canvas under another canvas is drawn as a plain part of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    float scaleFactor = 1f;
    CanvasRenderMode renderMode = CanvasRenderMode.ScreenOverlay;
    bool driven;
    Vector3 savedPosition, savedScale;
    Quaternion savedRotation;

    /// <summary>Switching an overlay canvas to world space gives its transform back the placement it had before the canvas drove it.</summary>
    public CanvasRenderMode RenderMode
    {
        get => renderMode;
        set
        {
            if (renderMode == value) return;
            renderMode = value;
            if (value == CanvasRenderMode.WorldSpace && driven)
            {
                driven = false;
                Transform.LocalPosition = savedPosition;
                Transform.LocalRotation = savedRotation;
                Transform.LocalScale = savedScale;
            }
            if (IsActiveAndEnabled) ApplyScreen();
        }
    }

    /// <summary>Higher orders draw on top and are hit first.</summary>
    public int SortingOrder { get; set; }

    CanvasScaleMode scaleMode = CanvasScaleMode.ConstantPixelSize;
    Vector2 referenceResolution = new(1920, 1080);
    float match;
    CanvasScreenMatch screenMatch = CanvasScreenMatch.MatchWidthOrHeight;

    public CanvasScaleMode ScaleMode { get => scaleMode; set { scaleMode = value; Refresh(); } }

    /// <summary>The screen size the layout was designed for (scale-with-screen mode).</summary>
    public Vector2 ReferenceResolution { get => referenceResolution; set { referenceResolution = value; Refresh(); } }

    /// <summary>0 scales by the width, 1 by the height, values between blend the two (logarithmically).</summary>
    public float MatchWidthOrHeight { get => match; set { match = value; Refresh(); } }

    /// <summary>How the reference area meets a screen of another shape (scale-with-screen mode).</summary>
    public CanvasScreenMatch ScreenMatch { get => screenMatch; set { screenMatch = value; Refresh(); } }

    /// <summary>The camera a world-space canvas is seen through; the main camera when null.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Pixels per canvas unit of an overlay canvas (set it in constant-pixel-size mode; computed otherwise).</summary>
    public float ScaleFactor
    {
        get => RenderMode == CanvasRenderMode.ScreenOverlay && ScaleMode == CanvasScaleMode.ScaleWithScreenSize ? ComputeScale() : scaleFactor;
        set { scaleFactor = value > 1e-4f ? value : 1e-4f; Refresh(); }
    }

    void Refresh()
    {
        if (IsActiveAndEnabled) ApplyScreen();
    }

    public RectTransform RectTransform { get; private set; } = null!;

    /// <summary>True when no other canvas is above this one in the hierarchy.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null && c.IsActiveAndEnabled) return false;
            }
            return true;
        }
    }

    /// <summary>The camera that shows a world-space canvas, or null for an overlay canvas or when there is none.</summary>
    internal Camera? ViewCamera => RenderMode == CanvasRenderMode.WorldSpace ? (WorldCamera is { IsActiveAndEnabled: true } ? WorldCamera : Camera.Main) : null;

    internal override void OnAttached()
    {
        RectTransform = RectTransform.Of(SceneObject);
        RectTransform.canvas = this;
    }

    protected override void OnEnabled()
    {
        UISystem.Register(this);
        ApplyScreen();
    }

    protected override void OnDisabled() => UISystem.Unregister(this);

    float ComputeScale()
    {
        var rr = ReferenceResolution;
        if (rr.X <= 0 || rr.Y <= 0) return 1f;
        if (ScreenMatch == CanvasScreenMatch.Expand) return MathF.Min(Screen.Width / rr.X, Screen.Height / rr.Y);
        if (ScreenMatch == CanvasScreenMatch.Shrink) return MathF.Max(Screen.Width / rr.X, Screen.Height / rr.Y);
        float logW = MathF.Log2(Screen.Width / rr.X), logH = MathF.Log2(Screen.Height / rr.Y);
        float t = MathUtil.Clamp01(MatchWidthOrHeight);
        return MathF.Pow(2f, logW + (logH - logW) * t);
    }

    /// <summary>An overlay canvas follows the screen: centre, scale and size.</summary>
    internal void ApplyScreen()
    {
        if (RenderMode != CanvasRenderMode.ScreenOverlay || SceneObject == null || SceneObject.IsDestroyed) return;
        if (!IsRootCanvas) return;
        float s = ScaleFactor;
        var t = Transform;
        if (!driven)
        {
            driven = true;
            savedPosition = t.LocalPosition;
            savedRotation = t.LocalRotation;
            savedScale = t.LocalScale;
        }
        var centre = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0);
        if (t.Parent == null)
        {
            if (t.LocalPosition != centre) t.LocalPosition = centre;
            if (t.LocalRotation != Quaternion.Identity) t.LocalRotation = Quaternion.Identity;
            var scale = new Vector3(s, s, s);
            if (t.LocalScale != scale) t.LocalScale = scale;
        }
        else
        {
            // Under a plain object: undo the parent's placement.
            if (Vector3.DistanceSquared(t.Position, centre) > 1e-6f) t.Position = centre;
            if (t.Rotation != Quaternion.Identity) t.Rotation = Quaternion.Identity;
            var ps = t.Parent.LossyScale;
            var scale = new Vector3(s / NonZero(ps.X), s / NonZero(ps.Y), s / NonZero(ps.Z));
            if (Vector3.DistanceSquared(t.LocalScale, scale) > 1e-12f) t.LocalScale = scale;
        }
        RectTransform.SetCanvasDriven(new Vector2(Screen.Width / s, Screen.Height / s));
    }

    static float NonZero(float v) => MathF.Abs(v) < 1e-12f ? 1f : v;
}
