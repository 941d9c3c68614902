using System.Numerics;
using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.App.Menus;

/// <summary>
/// The two looks of a media button: a row with a small thumbnail at its left (in a list laid out top to
/// bottom) and a card with a large thumbnail above the name (in a grid). The button takes the card look
/// while its list is a shown <see cref="GridLayout"/>, and the row look anywhere else (the download panel,
/// the templates). Only the parts' places change: the same button, label, marks and click.
/// </summary>
public sealed class MediaCardLook : Component
{
    /// <summary>The card's strip under the picture that holds the name and the downloaded mark.</summary>
    public const float TextHeight = 64;

    /// <summary>Room around the card's picture, on its top and sides.</summary>
    public const float Inset = 8;

    /// <summary>The card's picture: height over width.</summary>
    public const float PictureShape = 9f / 16f;

    /// <summary>Added to a card's width times <see cref="PictureShape"/> to give its height, so the inset picture keeps its shape.</summary>
    public const float CardExtraHeight = TextHeight + Inset - (2 * Inset * PictureShape);

    public RectTransform? thumbnail;

    public RectTransform? name;

    public RectTransform? marker;

    public RectTransform? bar;

    /// <summary>The row's height, given back when a card becomes a row again (the grid sets a card's size).</summary>
    public float rowHeight = 100;

    // The row look of the four parts, taken from the template as it was built.
    private RectPlacement[] rowLook = [];

    private bool card;

    /// <summary>True while the card look is shown.</summary>
    public bool IsCard => card;

    /// <summary>Takes the parts' current places as the row look; the scene calls it once the template is built.</summary>
    public void KeepRowLook() => rowLook = [.. Parts().Select(p => p is null ? default : RectPlacement.Of(p))];

    /// <summary>Shows the look the list this button sits in asks for.</summary>
    public void Refresh() => Show(gameObject.Parent?.GetComponent<GridLayout>() is { isActiveAndEnabled: true });

    protected override void OnEnable() => Refresh();

    // A copy starts as a row: it may be a copy of a card, made for another list.
    protected override void OnCopied(Component original)
    {
        card = true;
        Show(false);
    }

    private void Show(bool asCard)
    {
        if (asCard == card)
        {
            return;
        }

        card = asCard;
        if (!asCard)
        {
            var parts = Parts();
            for (int i = 0; i < parts.Length && i < rowLook.Length; i++)
            {
                if (parts[i] is { } part)
                {
                    rowLook[i].ApplyTo(part);
                }
            }

            if (gameObject.Rect is { } own)
            {
                own.sizeDelta = own.sizeDelta with { Y = rowHeight };
            }

            return;
        }

        // The picture fills the card above the name strip; the grid gives the card its size.
        if (thumbnail is not null)
        {
            thumbnail.anchorMin = Vector2.Zero;
            thumbnail.anchorMax = Vector2.One;
            thumbnail.pivot = new Vector2(0.5f, 0.5f);
            thumbnail.offsetMin = new Vector2(Inset, TextHeight);
            thumbnail.offsetMax = new Vector2(-Inset, -Inset);
        }

        if (name is not null)
        {
            name.anchorMin = Vector2.Zero;
            name.anchorMax = new Vector2(1, 0);
            name.pivot = new Vector2(0.5f, 0);
            name.sizeDelta = new Vector2(-(12 + 44), TextHeight - 12);
            name.anchoredPosition = new Vector2((12 - 44) / 2f, 6);
        }

        if (marker is not null)
        {
            var size = marker.sizeDelta;
            marker.anchorMin = new Vector2(1, 0);
            marker.anchorMax = new Vector2(1, 0);
            marker.pivot = new Vector2(1, 0);
            marker.anchoredPosition = new Vector2(-12, (TextHeight - size.Y) / 2);
        }

        if (bar is not null)
        {
            bar.anchorMin = Vector2.Zero;
            bar.anchorMax = new Vector2(1, 0);
            bar.pivot = new Vector2(0.5f, 0);
            bar.sizeDelta = new Vector2(-(2 * (Inset + 4)), bar.sizeDelta.Y);
            bar.anchoredPosition = new Vector2(0, 4);
        }
    }

    private RectTransform?[] Parts() => [thumbnail, name, marker, bar];
}
