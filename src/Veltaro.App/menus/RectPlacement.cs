using System.Numerics;
using Veltaro.Engine.UI;

namespace Veltaro.App.Menus;

/// <summary>Where a rectangle sits in its parent: kept to put it back after another layout moved it.</summary>
internal readonly record struct RectPlacement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    public static RectPlacement Of(RectTransform r) => new(r.anchorMin, r.anchorMax, r.pivot, r.anchoredPosition, r.sizeDelta);

    public void ApplyTo(RectTransform r)
    {
        r.anchorMin = AnchorMin;
        r.anchorMax = AnchorMax;
        r.pivot = Pivot;
        r.anchoredPosition = Position;
        r.sizeDelta = Size;
    }
}
