using System.Numerics;

namespace Wobbleport.Engine;

public enum CameraClear { SolidColor, DepthOnly, Nothing }

/// <summary>
/// A view into the scene. It looks along its transform's forward (-Z) with its up (+Y) at the top of the
/// screen. Screen points are pixels from the bottom-left corner of the screen; viewport points are 0..1
/// inside the camera's rectangle; the z of a screen or viewport point is the distance along the forward axis.
/// </summary>
public sealed class Camera : Component
{
    static readonly List<Camera> enabled = new();
    static Camera? main;
    static bool mainDirty = true;

    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }
    /// <summary>Half the view height in world units, for an orthographic camera.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    /// <summary>Normalised rectangle of the screen the camera draws into (x, y, width, height).</summary>
    public Vector4 Rect { get; set; } = new(0, 0, 1, 1);
    /// <summary>Cameras draw in increasing depth.</summary>
    public float Depth { get; set; }
    public CameraClear Clear { get; set; } = CameraClear.SolidColor;
    public Color Background { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Bits of the object layers this camera draws.</summary>
    public int CullingMask { get; set; } = -1;

    float? aspectOverride;

    /// <summary>Width over height of the camera's pixel rectangle, unless set explicitly.</summary>
    public float Aspect
    {
        get
        {
            if (aspectOverride is float a) return a;
            var r = PixelRect;
            return r.W > 0 ? r.Z / r.W : 1f;
        }
        set => aspectOverride = value;
    }

    public void ResetAspect() => aspectOverride = null;

    /// <summary>The rectangle the camera draws into, in pixels (x, y, width, height).</summary>
    public Vector4 PixelRect => new(Rect.X * Screen.Width, Rect.Y * Screen.Height, Rect.Z * Screen.Width, Rect.W * Screen.Height);

    public int PixelWidth => (int)PixelRect.Z;
    public int PixelHeight => (int)PixelRect.W;

    /// <summary>The first enabled camera on an active object tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            if (mainDirty || (main != null && !main.IsActiveAndEnabled))
            {
                main = null;
                foreach (var c in enabled)
                    if (c.CompareTag(SceneObject.MainCameraTag)) { main = c; break; }
                mainDirty = false;
            }
            return main;
        }
    }

    /// <summary>Enabled cameras, in drawing order.</summary>
    public static IReadOnlyList<Camera> AllCameras => enabled;

    protected override void OnEnabled()
    {
        enabled.Add(this);
        SortByDepth();
        mainDirty = true;
    }

    protected override void OnDisabled()
    {
        enabled.Remove(this);
        mainDirty = true;
    }

    /// <summary>Re-sorts the drawing order after a depth change.</summary>
    public static void SortByDepth()
    {
        for (int i = 1; i < enabled.Count; i++)
        {
            var c = enabled[i];
            int j = i - 1;
            while (j >= 0 && enabled[j].Depth > c.Depth) { enabled[j + 1] = enabled[j]; j--; }
            enabled[j + 1] = c;
        }
    }

    internal static void ResetRegistry()
    {
        enabled.Clear();
        main = null;
        mainDirty = true;
    }

    float HalfHeightAt(float depth) => Orthographic ? OrthographicSize : depth * MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float d = viewport.Z;
        float hh = HalfHeightAt(d);
        var cam = new Vector3((viewport.X * 2f - 1f) * hh * Aspect, (viewport.Y * 2f - 1f) * hh, -d);
        return Transform.Position + Vector3.Transform(cam, Transform.Rotation);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var cam = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float d = -cam.Z;
        float hh = Orthographic ? OrthographicSize : MathF.Abs(d) * MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        if (hh < 1e-12f) return new Vector3(0.5f, 0.5f, d);
        return new Vector3(cam.X / (hh * Aspect) * 0.5f + 0.5f, cam.Y / hh * 0.5f + 0.5f, d);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Z > 0 ? (screen.X - r.X) / r.Z : 0, r.W > 0 ? (screen.Y - r.Y) / r.W : 0, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Z, r.Y + viewport.Y * r.W, viewport.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var origin = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClip));
        if (Orthographic) return new Ray(origin, Transform.Forward);
        var far = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClip + 1f));
        return new Ray(origin, Vector3.Normalize(far - origin));
    }

    /// <summary>World-to-camera matrix (row-vector convention).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>Camera-to-clip matrix (row-vector convention, depth 0..1).</summary>
    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Matrix4x4.CreateOrthographic(2f * OrthographicSize * Aspect, 2f * OrthographicSize, NearClip, FarClip)
        : Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathUtil.Deg2Rad, Aspect, NearClip, FarClip);
}
