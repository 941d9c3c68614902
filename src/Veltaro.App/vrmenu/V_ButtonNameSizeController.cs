using System.Collections;
using Veltaro.App.App;
using Veltaro.App.Menus;
using Veltaro.Engine;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Routines;
using Veltaro.Engine.UI;

namespace Veltaro.App.VrMenu;

/// <summary>
/// Gives all labels of a menu one common font size: the smallest at which every label fits. Used for the
/// VR grid (the instance is <see cref="V_2DUIManager.ui_NameController"/>) and offered for the 2D home menu.
/// </summary>
public class V_ButtonNameSizeController : Component
{
    /// <summary>No label measured yet.</summary>
    public const float NoSize = 100000;

    /// <summary>The running minimum while sizes are compared.</summary>
    public float minimunSizeFont = NoSize;

    public void setAllButtonsFontToBeTheSame3DMenu() => StartRoutine(setAllButtonsFontToBeTheSame3DMenuCo());

    /// <summary>
    /// Lets every grid label fit its own text (sizes settle at the end of the frame), then fixes the labels
    /// of both grid copies at the smallest of those sizes.
    /// </summary>
    public IEnumerator setAllButtonsFontToBeTheSame3DMenuCo()
    {
        var ui = V_3DUIManager.Instance;
        int slots = Math.Min(ui.button3DList.Count, ui.button3DList2.Count);
        for (int i = 0; i < slots; i++)
        {
            SetAutoSizing(ui.button3DList[i].text, true);
            SetAutoSizing(ui.button3DList2[i].text, true);
        }

        yield return WaitForEndOfFrame.Instance;
        float size = getSmallestFontSizeAmongButtomIn3DMenu();

        // With no label showing a name there is nothing to agree on: the labels keep fitting themselves
        // rather than being fixed at the "nothing measured" value.
        if (size >= NoSize)
        {
            yield break;
        }

        // The shared size never goes below a label's own floor (the smallest legible size): a name that
        // does not fit there is cut with an ellipsis rather than shrinking every name.
        for (int i = 0; i < slots; i++)
        {
            FixSize(ui.button3DList[i].text, AtLeastFloor(ui.button3DList[i].text, size));
            FixSize(ui.button3DList2[i].text, AtLeastFloor(ui.button3DList2[i].text, size));
        }
    }

    private static float AtLeastFloor(Label? label, float size) => label is null ? size : MathF.Max(size, label.fontSizeMin);

    /// <summary>The smallest current font size among the name labels of the first grid copy.</summary>
    public float getSmallestFontSizeAmongButtomIn3DMenu()
    {
        minimunSizeFont = NoSize;
        foreach (var button in V_3DUIManager.Instance.button3DList)
        {
            if (button.text is { } label && label.gameObject.activeSelf && label.plainText.Length > 0)
            {
                minimunSizeFont = MathF.Min(minimunSizeFont, CurrentFontSize(label));
            }
        }

        return minimunSizeFont;
    }

    /// <summary>
    /// Gives every main-menu button label, and the labels of their download-panel twins, the smallest
    /// size at which each fits. Does nothing while the screen is landscape.
    /// </summary>
    public void setAllButtonsFontToBeTheSameHomeMenu()
    {
        if (world.Platform.Input.Orientation == ScreenOrientation.LandscapeLeft)
        {
            return;
        }

        float size = getSmallestFontSizeAmongButtomInHomeScreen();
        if (size >= NoSize)
        {
            return;
        }

        var game = V_GameManager.Instance;
        foreach (var entry in game.categoryDataList)
        {
            FixSize(entry.referenceToButtonMainScreen?.GetComponent<V_ButtonMainMenu>()?.text, size);
        }

        foreach (var entry in game.videoDataList)
        {
            var button = entry.referenceToButtonMainScreen?.GetComponent<V_ButtonMainMenu>();
            FixSize(button?.text, size);
            if (button is V_VideoButtonMainMenu { downloadCopy: { } copy })
            {
                FixSize(copy.text, size);
            }
        }
    }

    /// <summary>The smallest current font size among the main-menu button labels, categories first.</summary>
    public float getSmallestFontSizeAmongButtomInHomeScreen()
    {
        minimunSizeFont = NoSize;
        var game = V_GameManager.Instance;
        foreach (var entry in game.categoryDataList.Concat(game.videoDataList))
        {
            if (entry.referenceToButtonMainScreen is not { } buttonObject ||
                buttonObject.GetComponent<V_ButtonMainMenu>()?.text is not { } label)
            {
                continue;
            }

            bool wasActive = buttonObject.activeSelf;
            buttonObject.SetActive(true);
            minimunSizeFont = MathF.Min(minimunSizeFont, CurrentFontSize(label));
            buttonObject.SetActive(wasActive);
        }

        return minimunSizeFont;
    }

    /// <summary>The size the label draws at now: the fitted size while it sizes itself.</summary>
    private static float CurrentFontSize(Label label) => label.enableAutoSizing ? label.Layout().FontSize : label.fontSize;

    private static void SetAutoSizing(Label? label, bool on)
    {
        if (label is not null)
        {
            label.enableAutoSizing = on;
        }
    }

    private static void FixSize(Label? label, float size)
    {
        if (label is not null)
        {
            label.enableAutoSizing = false;
            label.fontSize = size;
        }
    }
}
