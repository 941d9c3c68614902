using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.App.Menus;

/// <summary>Dims the screen behind the side panel in step with how far the panel has slid in.</summary>
public class SidePanelScrim : Component
{
    public MenuSubPanel? panel;

    public Image? scrim;

    /// <summary>Opacity of the dimming when the panel is fully in.</summary>
    public byte fullAlpha = 150;

    protected override void LateUpdate()
    {
        if (panel?.retr is not { } rect || scrim is null)
        {
            return;
        }

        float range = panel.positionIn.X - panel.positionOut.X;
        float t = range <= 0 ? 0 : Math.Clamp((rect.anchoredPosition.X - panel.positionOut.X) / range, 0, 1);
        scrim.color = scrim.color.WithAlpha((byte)MathF.Round(fullAlpha * t));
    }
}
