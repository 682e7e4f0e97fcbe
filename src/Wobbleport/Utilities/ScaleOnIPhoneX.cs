using System.Numerics;
using Wobbleport.Engine;

namespace Wobbleport.Utilities;

/// <summary>
/// Adapts a layout to very wide screens (aspect ratio 2.15 or more) when it starts: swaps two sets of
/// objects, keeps 130 px free on the left and right and 50 px at the bottom, and rescales chosen objects.
/// </summary>
public sealed class ScaleOnIPhoneX : Behaviour
{
    public const float WideAspect = 2.15f;

    public Vector3[] m_scaleFactors = Array.Empty<Vector3>();
    public SceneObject[] m_objectsToScale = Array.Empty<SceneObject>();
    public SceneObject[] m_objectToDisable = Array.Empty<SceneObject>();
    public SceneObject[] m_objectToEnable = Array.Empty<SceneObject>();

    protected override void OnStart()
    {
        var cam = Camera.Main;
        float aspect = cam?.Aspect ?? Screen.Aspect;
        if (aspect < WideAspect)
        {
            foreach (var o in m_objectToDisable) if (o.IsAlive()) o.SetActive(true);
            foreach (var o in m_objectToEnable) if (o.IsAlive()) o.SetActive(false);
            return;
        }
        foreach (var o in m_objectToDisable) if (o.IsAlive()) o.SetActive(false);
        foreach (var o in m_objectToEnable) if (o.IsAlive()) o.SetActive(true);
        var rect = GetComponent<RectTransform>();
        if (rect != null)
        {
            float w = Screen.Width, h = Screen.Height;
            rect.AnchorMin = new Vector2(130f / w, 50f / h);
            rect.AnchorMax = new Vector2((w - 130f) / w, 1f);
        }
        int n = Math.Min(m_objectsToScale.Length, m_scaleFactors.Length);
        for (int i = 0; i < n; i++)
            if (m_objectsToScale[i].IsAlive()) m_objectsToScale[i].Transform.LocalScale = m_scaleFactors[i];
    }
}
