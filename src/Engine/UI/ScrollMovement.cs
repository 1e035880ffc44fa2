/*
 * Selects the axes a scroll view's drag amount moves; a locked axis gets zero delta.
 */
namespace Engine.UI;

public enum ScrollMovement
{
    Horizontal,
    Vertical,
    Unrestricted,
}
