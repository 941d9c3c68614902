using System.Numerics;

namespace Veltaro.Engine.Platform;

/// <summary>
/// One finger on the screen in this frame. Positions are in pixels from the screen's bottom-left
/// corner with y up, the frame the camera and gesture maths work in.
/// </summary>
/// <param name="Id">Stays the same for one finger from <see cref="TouchPhase.Began"/> to its end.</param>
/// <param name="Position">Where the finger is now.</param>
/// <param name="DeltaPosition">How far it moved since the previous frame; zero in the frame it began.</param>
/// <param name="Phase">What it did since the previous frame.</param>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
