using System.Numerics;
using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.App.Menus;

/// <summary>
/// Lays the 2D menus out for the window's shape. In a window wider than tall the main list shows each
/// category's media as a grid of cards (as many columns as fit, none narrower than
/// <see cref="MinCardWidth"/> canvas units nor window pixels) and the detail screen puts its picture
/// beside its text; in a portrait window both are as they were built. The switch follows the canvas each
/// frame its shape changes (a resized window, full screen). Only places and sizes change: the same
/// buttons, in the same order, with the same actions.
/// </summary>
public sealed class WideLayout : Component
{
    /// <summary>The narrowest a card may be, in canvas units and in window pixels.</summary>
    public const float MinCardWidth = 280;

    /// <summary>The share of the detail screen's width its picture's column takes in a wide window.</summary>
    public const float PictureShare = 0.55f;

    /// <summary>Room around the detail screen's picture in a wide window, and above the text beside it.</summary>
    public const float Margin = 32;

    public Canvas canvas = null!;

    /// <summary>The main list's two layouts, on its content: one of them is on at a time.</summary>
    public VerticalLayout mainRows = null!;

    public GridLayout mainGrid = null!;

    /// <summary>The detail screen's picture and the scrolling part beside or under it, with its list.</summary>
    public RectTransform detailPicture = null!;

    public RectTransform detailBody = null!;

    public VerticalLayout detailList = null!;

    private RectPlacement pictureTall, bodyTall;
    private Vector4 listPaddingTall;
    private bool kept;
    private bool applied;
    private Vector2 laidOutFor;

    /// <summary>True while the wide layout is shown.</summary>
    public bool IsWide { get; private set; }

    protected override void OnEnable() => Follow();

    protected override void Update() => Follow();

    private void Follow()
    {
        if (canvas?.gameObject.Rect is not { } root || mainGrid is null || mainRows is null)
        {
            return;
        }

        var size = root.size;
        bool wide = size.X > size.Y;
        mainGrid.minCellWidth = MathF.Max(MinCardWidth, MinCardWidth / MathF.Max(canvas.scaleFactor, 0.01f));
        if (!applied || wide != IsWide)
        {
            Apply(wide);
        }

        if (wide && size != laidOutFor)
        {
            PlacePicture(size);
        }
    }

    // The picture keeps the shape of a thumbnail (16:9) at the top of its column, as wide as the column allows.
    private void PlacePicture(Vector2 canvasSize)
    {
        laidOutFor = canvasSize;
        float width = MathF.Max(0, (canvasSize.X * PictureShare) - (2 * Margin));
        float height = MathF.Min(width * MediaCardLook.PictureShape, MathF.Max(0, canvasSize.Y - (2 * Margin)));
        detailPicture.anchorMin = new Vector2(0, 1);
        detailPicture.anchorMax = new Vector2(0, 1);
        detailPicture.pivot = new Vector2(0, 1);
        detailPicture.anchoredPosition = new Vector2(Margin, -Margin);
        detailPicture.sizeDelta = new Vector2(width, height);
    }

    private void Apply(bool wide)
    {
        applied = true;
        IsWide = wide;
        if (!kept)
        {
            kept = true;
            pictureTall = RectPlacement.Of(detailPicture);
            bodyTall = RectPlacement.Of(detailBody);
            listPaddingTall = detailList.padding;
        }

        mainRows.enabled = !wide;
        mainGrid.enabled = wide;
        var rows = mainGrid.gameObject.Children;
        for (int i = 0; i < rows.Count; i++)
        {
            if (rows[i].activeSelf)
            {
                rows[i].GetComponent<MediaCardLook>()?.Refresh();
            }
        }

        if (wide)
        {
            laidOutFor = default;
            detailBody.anchorMin = new Vector2(PictureShare, 0);
            detailBody.anchorMax = Vector2.One;
            detailBody.pivot = new Vector2(0.5f, 0.5f);
            detailBody.anchoredPosition = Vector2.Zero;
            detailBody.sizeDelta = Vector2.Zero;
            detailList.padding = new Vector4(0, Margin, Margin, listPaddingTall.W);
        }
        else
        {
            pictureTall.ApplyTo(detailPicture);
            bodyTall.ApplyTo(detailBody);
            detailList.padding = listPaddingTall;
        }
    }
}
