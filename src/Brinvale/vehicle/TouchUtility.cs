using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.UI;

namespace Brinvale.Vehicle;

/// <summary>Touch queries for the cameras: the touches of this frame and whether a finger is over the interface.</summary>
public static class TouchUtility
{
    public static int TouchCount => Input.touchCount;

    public static Touch GetTouch(int index) => Input.GetTouch(index);

    public static bool TouchedUI(int fingerId) => EventSystem.IsPointerOverUI(fingerId);
}
