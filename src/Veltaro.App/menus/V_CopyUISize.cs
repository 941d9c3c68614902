using System.Numerics;
using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.App.Menus;

/// <summary>Makes this rectangle take the size or position of another one each time it is enabled.</summary>
public class V_CopyUISize : Component
{
    public enum CopyCriteria
    {
        Full = 0,
        OnlyWidth = 1,
        OnlyHeight = 2,
        customWidth = 3,
    }

    public RectTransform? targetTransform;

    public RectTransform? ownTransform;

    public bool copySize;

    public bool copyPosition;

    public CopyCriteria copyMode;

    /// <summary>Horizontal scale in percent used by <see cref="CopyCriteria.customWidth"/>.</summary>
    public float percentageWidth = 100;

    /// <summary>Copies from the target, unless a search filter is shown (the list is then laid out by the filter).</summary>
    public void updateSize()
    {
        if (V_SearchFunction.Instance is not { } search || search.filteringMessage.activeSelf)
        {
            return;
        }

        ownTransform = gameObject.Rect;
        if (ownTransform is null || targetTransform is null)
        {
            return;
        }

        if (copyPosition)
        {
            ownTransform.anchoredPosition = targetTransform.anchoredPosition;
        }

        if (!copySize)
        {
            return;
        }

        switch (copyMode)
        {
            case CopyCriteria.Full:
                ownTransform.size = targetTransform.size;
                break;
            case CopyCriteria.OnlyWidth:
                ownTransform.size = new Vector2(targetTransform.width, ownTransform.height);
                break;
            case CopyCriteria.customWidth:
                ownTransform.size = targetTransform.size;
                ownTransform.localScale = ownTransform.localScale with { X = percentageWidth / 100 };
                break;
        }
    }

    /// <summary>Takes the target's width, keeping the own height and scale; for controls.</summary>
    public void customWidthNoScale()
    {
        if (ownTransform is not null && targetTransform is not null)
        {
            ownTransform.size = new Vector2(targetTransform.width, ownTransform.height);
        }
    }

    protected override void OnEnable() => updateSize();
}
