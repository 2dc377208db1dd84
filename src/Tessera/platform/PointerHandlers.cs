namespace Tessera.Platform;

// Pointer handlers: components implement the ones they need. A press goes to the nearest handler on the hit
// node or its ancestors; drag, up, click and cancel go to the handlers found when the press began.

/// <summary>The pointer went down over the node (or a descendant).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent ev);
}

/// <summary>The pointer moved while pressed, after the press became a drag.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEvent ev);
}

/// <summary>The press that began over the node ended, wherever the pointer is now.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent ev);
}

/// <summary>The pointer left the node and its descendants (or the system took it away).</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEvent ev);
}

/// <summary>The system took the pointer away during a press (the press then ends with an up over nothing).</summary>
public interface ICancelHandler
{
    void OnCancel(PointerEvent ev);
}

/// <summary>A tap: down and up over the same handler without the press becoming a drag.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent ev);
}

/// <summary>The mouse wheel turned over the node (or a descendant); the amount is <see cref="PointerEvent.ScrollDelta"/>.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEvent ev);
}
