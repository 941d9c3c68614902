namespace Veltaro.Engine.UI;

/// <summary>
/// Where an open <see cref="Dropdown"/> shows its options, in canvas units: one row per option, each as
/// wide and as tall as the control, directly below it, or above it when the rows would leave the canvas
/// at the bottom and there is more room above. The renderer draws the rows here and the UI event system
/// hit-tests them here, so what is seen is what is hit.
/// </summary>
public static class DropdownListLayout
{
    /// <summary>The rectangle around all option rows.</summary>
    public static Rect ListRect(Dropdown dropdown)
    {
        var control = ControlRect(dropdown);
        float height = control.Height * dropdown.options.Count;
        return OpensUp(dropdown, control, height)
            ? new Rect(control.X, control.YMax, control.Width, height)
            : new Rect(control.X, control.Y - height, control.Width, height);
    }

    /// <summary>The row of option <paramref name="index"/>; option 0 is the row next to the control.</summary>
    public static Rect OptionRect(Dropdown dropdown, int index)
    {
        var control = ControlRect(dropdown);
        float height = control.Height * dropdown.options.Count;
        return OpensUp(dropdown, control, height)
            ? new Rect(control.X, control.YMax + ((dropdown.options.Count - 1 - index) * control.Height), control.Width, control.Height)
            : new Rect(control.X, control.Y - ((index + 1) * control.Height), control.Width, control.Height);
    }

    /// <summary>The option under <paramref name="canvasPoint"/>, or -1.</summary>
    public static int OptionAt(Dropdown dropdown, System.Numerics.Vector2 canvasPoint)
    {
        for (int i = 0; i < dropdown.options.Count; i++)
        {
            if (OptionRect(dropdown, i).Contains(canvasPoint))
            {
                return i;
            }
        }

        return -1;
    }

    private static Rect ControlRect(Dropdown dropdown) =>
        dropdown.gameObject.Rect?.WorldRect ?? throw new InvalidOperationException($"Dropdown '{dropdown.gameObject.Path}' has no UI rectangle.");

    private static bool OpensUp(Dropdown dropdown, Rect control, float height)
    {
        if (control.Y - height >= 0)
        {
            return false;
        }

        // Walk up to the canvas root for its height.
        var root = dropdown.gameObject.Rect!;
        while (root.parent is not null)
        {
            root = root.parent;
        }

        float canvasHeight = root.WorldRect.YMax;
        return canvasHeight - control.YMax > control.Y;
    }
}
