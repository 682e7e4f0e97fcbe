using System.Numerics;
using Wobbleport.Engine;

namespace Wobbleport.Touch;

/// <summary>Called with the button's object when it was clicked.</summary>
public delegate void StatusUpdateClick(SceneObject button);

/// <summary>
/// A touchable that reports a click when the finger is lifted near where it went down: within 5 % of the screen's
/// width (x and y only). A finger that slid further is no click. Derived buttons act in <see cref="OnClicked"/>;
/// others listen to <see cref="OnClickComplete"/>.
/// </summary>
public class MultiTouchButton : MultiTouchObject
{
    /// <summary>How far the finger may move between down and up, as a share of the screen's width.</summary>
    public const float ClickDistanceShare = 0.05f;

    /// <summary>The finger's screen point at touch-down.</summary>
    public Vector3 posOnTouchDown;
    public readonly List<StatusUpdateClick> OnClickComplete = new();

    /// <summary>Makes <paramref name="observer"/> the only click observer.</summary>
    public void AddObserverOnClicked(StatusUpdateClick observer)
    {
        OnClickComplete.Clear();
        OnClickComplete.Add(observer);
    }

    public void AddClickObserver(StatusUpdateClick observer) => OnClickComplete.Add(observer);

    public void RemoveClickObserver(StatusUpdateClick observer) => OnClickComplete.Remove(observer);

    public override void OnTouchDown() => posOnTouchDown = ScreenPosition;

    public override void OnTouchUp()
    {
        if (!IsClick(posOnTouchDown, ScreenPosition, Screen.Width)) return;
        OnClicked();
        for (int i = 0; i < OnClickComplete.Count; i++) OnClickComplete[i](SceneObject);
    }

    /// <summary>Whether a finger that went down at <paramref name="down"/> and came up at <paramref name="up"/> clicked.</summary>
    public static bool IsClick(Vector3 down, Vector3 up, float screenWidth)
    {
        float dx = up.X - down.X, dy = up.Y - down.Y;
        float limit = ClickDistanceShare * screenWidth;
        return dx * dx + dy * dy <= limit * limit;
    }

    /// <summary>What the button does when clicked (before the observers hear of it).</summary>
    public virtual void OnClicked() { }
}
