using System.Numerics;
using Raylib_cs;
using Veltaro.Engine;
using Veltaro.Engine.Mathematics;
using Veltaro.Engine.Platform;
using Veltaro.Engine.Scene3D;
using Veltaro.Engine.UI;

namespace Veltaro.Desktop.Rendering;

/// <summary>
/// Draws one frame of a world: the 360 spheres seen from the main camera (largest first, so smaller cover
/// spheres lie in front), once per eye side by side while the VR runtime draws in stereo, then the 2D
/// canvases on top. Main thread, between BeginDrawing and EndDrawing.
/// </summary>
public sealed class SceneRenderer(UiRenderer ui, TextureCache textures, EquirectShader equirect)
{
    public static readonly Color Background = new(14, 17, 22, 255);

    /// <summary>The VR menu's panels and gaze reticle, drawn into each eye after the spheres; null draws none.</summary>
    public VrPanelRenderer? Panels { get; set; }

    /// <summary>The lens pass applied to stereo frames; null shows them plainly side by side.</summary>
    public LensDistortion? Lens { get; set; }

    /// <summary>
    /// The textured spheres each eye of the last stereo frame sampled, as (picture, revision) in drawing order;
    /// both lists are the same when both eyes saw the same decoded pictures.
    /// </summary>
    public List<(Engine.Graphics.Picture Picture, int Revision)> LeftEyePictures { get; } = [];

    public List<(Engine.Graphics.Picture Picture, int Revision)> RightEyePictures { get; } = [];

    /// <summary>Whether the last frame was drawn once per eye.</summary>
    public bool LastFrameStereo { get; private set; }

    /// <summary>Draws <paramref name="world"/> on a framebuffer of <paramref name="width"/>×<paramref name="height"/> pixels.</summary>
    public void Draw(World world, int width, int height, bool stereo)
    {
        ColourClear.Clear(Background);
        LeftEyePictures.Clear();
        RightEyePictures.Clear();
        LastFrameStereo = false;
        double now = world.Time;
        var canvases = UiRenderer.Canvases(world);
        if (UiRenderer.CoversWindow(canvases, width, height))
        {
            // A menu hides the whole window: the 360 view behind it would be shaded for nothing.
            ui.Draw(canvases, width, height, now);
            textures.Sweep(now);
            return;
        }

        var camera = Camera.MainOf(world);
        if (camera is not null && camera.stereoTargetEye != StereoTargetEye.None)
        {
            var spheres = world.ActiveComponents<SphereRenderer>().OrderByDescending(s => s.radius).ToList();
            // Panels are sized for a 1080-pixel-high window and follow the window's height.
            Panels?.Prepare(world, now, Math.Clamp(height / 1080f, 0.5f, 2f), camera, (stereo ? width / 2f : width) / MathF.Max(1, height), stereo);
            EyeProjection.Last = new EyeProjection(width, height, stereo, stereo && Lens is not null);
            if (stereo)
            {
                LastFrameStereo = true;
                // Both eyes see the one texture of each sphere, uploaded once a frame; only the part they sample differs.
                Lens?.Begin(width, height);
                if (Lens is not null)
                {
                    ColourClear.Clear(Background);
                }

                int half = width / 2;
                DrawSpheres(spheres, camera, new Rectangle(0, 0, half, height), width, height, Eye.Left, now);
                Panels?.DrawEye(camera, new Rectangle(0, 0, half, height), width, height, -1);
                DrawSpheres(spheres, camera, new Rectangle(half, 0, width - half, height), width, height, Eye.Right, now);
                Panels?.DrawEye(camera, new Rectangle(half, 0, width - half, height), width, height, 1);
                Lens?.End();
            }
            else
            {
                DrawSpheres(spheres, camera, new Rectangle(0, 0, width, height), width, height, Eye.Mono, now);
                Panels?.DrawEye(camera, new Rectangle(0, 0, width, height), width, height, 0);
            }
        }

        ui.Draw(canvases, width, height, now);
        textures.Sweep(now);
    }

    /// <summary>Which part of a frame packed as <paramref name="packing"/> an eye sees, as (u, v, width, height) in 0..1, v down.</summary>
    public static Vector4 UvRect(StereoPacking packing, Eye eye) => (packing, eye) switch
    {
        (StereoPacking.TopBottom, Eye.Right) => new Vector4(0, 0.5f, 1, 0.5f),
        (StereoPacking.TopBottom, _) => new Vector4(0, 0, 1, 0.5f),
        (StereoPacking.SideBySide, Eye.Right) => new Vector4(0.5f, 0, 0.5f, 1),
        (StereoPacking.SideBySide, _) => new Vector4(0, 0, 0.5f, 1),
        _ => new Vector4(0, 0, 1, 1),
    };

    private void DrawSpheres(List<SphereRenderer> spheres, Camera camera, Rectangle viewport, int framebufferWidth, int framebufferHeight, Eye eye, double now)
    {
        var view = camera.transform.rotation;
        for (int i = FirstShown(spheres); i < spheres.Count; i++)
        {
            var sphere = spheres[i];
            var tint = Paint.ToRay(sphere.color);
            if (sphere.texture is null)
            {
                // A cover sphere: from inside it fills the whole view.
                Raylib.DrawRectangleRec(viewport, tint);
                continue;
            }

            // The camera's axes in the sphere's own frame (its rotation and the picture's yaw offset undone).
            var frame = Quaternion.Inverse(Quat.Multiply(sphere.transform.rotation, Quat.Euler(0, sphere.yawOffset, 0)));
            var local = Quat.Multiply(frame, view);
            var texture = textures.GetPlanes(sphere.texture, now);
            (eye == Eye.Left ? LeftEyePictures : eye == Eye.Right ? RightEyePictures : null)?.Add((sphere.texture, sphere.texture.Revision));
            equirect.Draw(texture, viewport, framebufferWidth, framebufferHeight,
                Quat.Rotate(local, Vector3.UnitZ), Quat.Rotate(local, Vector3.UnitX), Quat.Rotate(local, Vector3.UnitY),
                EyeProjection.VerticalFieldOfView(camera.fieldOfView, viewport.Width / MathF.Max(1, viewport.Height), eye != Eye.Mono), UvRect(sphere.stereoPacking, eye), sphere.stereoPacking == StereoPacking.SideBySide, tint);
        }
    }

    /// <summary>
    /// Where drawing <paramref name="spheres"/> (largest first) begins: at the last opaque cover sphere, which
    /// fills the whole view and so hides every sphere drawn before it. A video that loads under the covers is
    /// then not uploaded and shaded at every frame for a picture nobody sees.
    /// </summary>
    internal static int FirstShown(IReadOnlyList<SphereRenderer> spheres)
    {
        for (int i = spheres.Count - 1; i > 0; i--)
        {
            if (spheres[i].texture is null && spheres[i].color.A == byte.MaxValue)
            {
                return i;
            }
        }

        return 0;
    }

    public enum Eye
    {
        Mono,
        Left,
        Right,
    }
}
