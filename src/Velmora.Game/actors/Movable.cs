using Velmora.Engine;

namespace Velmora;

/// <summary>
/// Something the drag steers (the player's runner, a vehicle). The touch router hands every pan update to
/// every movable; each overrides only the callbacks it needs and decides by itself whether the input applies.
/// A movable may be listed more than once, so a handler must set an absolute value from current state and
/// never add to a running total.
/// </summary>
public abstract class Movable : VLBehaviour
{
    public virtual void GesturePanDelta(float x, float y)
    {
    }

    public virtual void GesturePanDelta(float x, float y, PanRecognizer pan)
    {
    }

    public virtual void GesturePanDeltaX(float x)
    {
    }

    public virtual void GesturePanDeltaX(float x, PanRecognizer pan)
    {
    }

    public virtual void GesturePanDeltaY(float y)
    {
    }

    public virtual void GesturePanDeltaY(float y, PanRecognizer pan)
    {
    }

    public virtual void GesturePanDown()
    {
    }

    public virtual void GesturePanDown(PanRecognizer pan)
    {
    }

    public virtual void GesturePanUp()
    {
    }

    public virtual void GesturePanUp(PanRecognizer pan)
    {
    }

    public virtual void GesturePanDistance(float distanceX, float distanceY)
    {
    }
}
