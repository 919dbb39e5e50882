namespace Brinvale.Engine.UI;

/// <summary>Clips the children to this element's rectangle (its screen-aligned bounds) for drawing and for the pointer.</summary>
public sealed class RectMask : Behaviour
{
}
