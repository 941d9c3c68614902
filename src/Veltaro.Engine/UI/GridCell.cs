namespace Veltaro.Engine.UI;

/// <summary>
/// Marks a child of a <see cref="GridLayout"/> that flows into the grid's columns; a child without it
/// spans the layout's full width, as a row of a <see cref="VerticalLayout"/> does. Other layouts ignore it.
/// </summary>
public sealed class GridCell : Component
{
}
