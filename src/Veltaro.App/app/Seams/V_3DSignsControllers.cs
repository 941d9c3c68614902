using Veltaro.App.App.Seams;
using Veltaro.Engine;

namespace Veltaro.App.VrMenu;

/// <summary>STAND-IN for the VR loading sign, built with the VR menu: shows and hides its root and keeps the text.</summary>
public sealed class V_3DSignsControllers : Component
{
    public readonly SeamCalls seamCalls = new();

    /// <summary>The sign's root object.</summary>
    public SceneObject? parentOf3DWords;

    /// <summary>The text every label of the sign shows.</summary>
    public string text = string.Empty;

    public void hideWords()
    {
        seamCalls.Add(nameof(hideWords));
        parentOf3DWords?.SetActive(false);
    }

    public void showWords()
    {
        seamCalls.Add(nameof(showWords));
        parentOf3DWords?.SetActive(true);
    }

    public void changeText(string newText)
    {
        seamCalls.Add(nameof(changeText) + "(" + newText + ")");
        text = newText;
    }
}
