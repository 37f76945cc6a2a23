using Microsoft.Xna.Framework;

namespace Flipzon.Engine.UI;

/// <summary>The pointer as the UI sees it: screen pixels, top-left origin. One instance is reused every frame.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }
    public bool Dragging { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>Press and release both on this element, with no drag between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

/// <summary>A press that moves past the drag threshold goes to the nearest drag handler and cancels the click.</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEventData e);
    void OnDrag(PointerEventData e);
    void OnEndDrag(PointerEventData e);
}

/// <summary>Receives typed characters while it holds the focus (a press selects it, a press elsewhere deselects it).</summary>
public interface ISelectHandler
{
    void OnSelect();
    void OnDeselect();
    void OnTextInput(IReadOnlyList<char> typed);
}

/// <summary>Receives the mouse wheel while the pointer is over it (the nearest handler above the topmost graphic).</summary>
public interface IScrollHandler { void OnScroll(float notches); }
