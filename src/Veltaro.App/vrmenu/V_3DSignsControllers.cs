using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.App.VrMenu;

/// <summary>The 3D text sign of VR mode ("Loading...", "Buffering..."): one root, several labels showing the same text.</summary>
public sealed class V_3DSignsControllers : Component
{
    /// <summary>The sign's root object; the sign shows while it is active.</summary>
    public SceneObject? parentOf3DWords;

    /// <summary>Every label of the sign; all carry the same text.</summary>
    public List<Label> listOf3DWords = [];

    public void hideWords() => parentOf3DWords?.SetActive(false);

    public void showWords() => parentOf3DWords?.SetActive(true);

    public void changeText(string newText)
    {
        foreach (var label in listOf3DWords)
        {
            label.text = newText;
        }
    }
}
