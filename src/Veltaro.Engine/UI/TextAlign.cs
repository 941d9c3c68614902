/*
 * Lists nine text placements by row; Left, Center and Right form the middle one.
 */
namespace Veltaro.Engine.UI;

public enum TextAlign
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}
