using System.Numerics;

namespace Wobbleport.Engine;

/// <summary>What a pointer (the mouse, id -1, or a finger) is doing, in screen pixels from the bottom-left.</summary>
public readonly record struct PointerEvent(
    int PointerId,
    Vector2 Position,
    Vector2 PressPosition,
    Vector2 Delta,
    bool IsOverTarget)
{
    public const int MouseId = -1;
}

/// <summary>
/// A component that takes pointer presses on its object's graphics or on the graphics below it (the
/// nearest handler above the hit graphic gets them). Down when a press lands; drag each frame the pointer
/// moves while held (<see cref="PointerEvent.IsOverTarget"/> tells whether it is still over this handler);
/// up when the press ends; click after up when the pointer was released over the same handler and no
/// drag handler took the press over. Components under a group that is not interactable get nothing.
/// </summary>
public interface IPointerHandler
{
    void OnPointerDown(PointerEvent e) { }
    void OnPointerUp(PointerEvent e) { }
    void OnPointerClick(PointerEvent e) { }
    void OnPointerDrag(PointerEvent e) { }
}

/// <summary>
/// A component that takes over a press that moves further than <see cref="UISystem.DragThreshold"/>
/// (scroll views). The press's own handler then gets its up at once and no click.
/// </summary>
public interface IDragHandler
{
    /// <summary>A press landed on this handler or something below it; it may become a drag.</summary>
    void OnDragPointerDown(PointerEvent e) { }
    void OnBeginDrag(PointerEvent e) { }
    void OnDrag(PointerEvent e) { }
    void OnEndDrag(PointerEvent e) { }
}
