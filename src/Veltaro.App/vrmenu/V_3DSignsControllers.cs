using System.Numerics;
using Veltaro.Engine;
using Veltaro.Engine.Mathematics;
using Veltaro.Engine.UI;

namespace Veltaro.App.VrMenu;

/// <summary>
/// The 3D text sign of VR mode ("Loading...", "Buffering..."): one root, its labels showing the same text.
/// While shown the sign stands in front of the gaze of <see cref="head"/>: it appears straight ahead and,
/// when the head turns, glides after it (upright, never rolled with the head).
/// </summary>
public sealed class V_3DSignsControllers : Component
{
    /// <summary>Seconds in which the sign closes about two thirds of the angle between it and the gaze.</summary>
    public const float FollowSeconds = 0.1f;

    /// <summary>The sign's root object; the sign shows while it is active.</summary>
    public SceneObject? parentOf3DWords;

    /// <summary>Every label of the sign; all carry the same text.</summary>
    public List<Label> listOf3DWords = [];

    /// <summary>The user's head (the main camera's object); null leaves the sign where the scene put it.</summary>
    public SceneObject? head;

    /// <summary>Metres from the head to the sign.</summary>
    public float distance = 1.9f;

    public void hideWords() => parentOf3DWords?.SetActive(false);

    /// <summary>Shows the sign straight in front of the gaze.</summary>
    public void showWords()
    {
        if (parentOf3DWords is null)
        {
            return;
        }

        parentOf3DWords.SetActive(true);
        if (head is not null)
        {
            PlaceAlong(head.Transform.forward);
        }
    }

    public void changeText(string newText)
    {
        foreach (var label in listOf3DWords)
        {
            label.text = newText;
        }
    }

    protected override void Update()
    {
        if (parentOf3DWords is not { activeInHierarchy: true } sign || head is null)
        {
            return;
        }

        var now = sign.Transform.position - head.Transform.position;
        var gaze = head.Transform.forward;
        if (now.LengthSquared() < 1e-8f)
        {
            PlaceAlong(gaze);
            return;
        }

        float t = 1 - MathF.Exp(-(float)world.DeltaTime / FollowSeconds);
        var from = Quat.LookRotation(Vector3.Normalize(now));
        var to = Quat.LookRotation(gaze);
        PlaceAlong(Quat.Rotate(Quat.Slerp(from, to, t), Vector3.UnitZ));
    }

    /// <summary>Puts the sign <see cref="distance"/> metres out along <paramref name="direction"/>, upright and facing the head.</summary>
    private void PlaceAlong(Vector3 direction)
    {
        if (parentOf3DWords is null || head is null || direction.LengthSquared() < 1e-8f)
        {
            return;
        }

        var d = Vector3.Normalize(direction);
        var t = parentOf3DWords.Transform;
        t.position = head.Transform.position + (d * distance);
        t.rotation = Quat.LookRotation(d, Vector3.UnitY);
    }
}
