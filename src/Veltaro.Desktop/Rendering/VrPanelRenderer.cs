using System.Numerics;
using Raylib_cs;
using Veltaro.Engine;
using Veltaro.Engine.Scene3D;
using Veltaro.Engine.UI;

namespace Veltaro.Desktop.Rendering;

/// <summary>
/// Draws the panels of the VR menu into the 3D view and the gaze reticle over it. Once a frame
/// <see cref="Prepare"/> paints every visible panel's widgets into its own texture with the 2D renderer;
/// <see cref="DrawEye"/> then shows those textures as rectangles in space for one eye, from the main camera
/// shifted sideways by half the interpupillary distance, so both eyes see the same painting. Main thread,
/// between BeginDrawing and EndDrawing.
/// </summary>
public sealed class VrPanelRenderer(UiRenderer ui) : IDisposable
{
    private static readonly Color ReticleColor = new(255, 255, 255, 230);

    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private readonly Dictionary<VrPanelSurface, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<VrPanelSurface> visible = [];
    private readonly Dictionary<VrPanelSurface, int> painted = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<VrPanelSurface> fresh = new(ReferenceEqualityComparer.Instance);

    /// <summary>Panels painted so far (a panel whose widgets did not change is not painted again).</summary>
    public long Repaints { get; private set; }

    /// <summary>
    /// Paints the widgets of every visible panel; call once per frame before the eyes are drawn.
    /// <paramref name="resolutionScale"/> scales each panel's <see cref="VrPanelSurface.pixelsPerUnit"/> to the
    /// window: a panel is not painted with many more pixels than it covers on the screen, which costs painting
    /// time (all of it in software on a machine without a GPU) and makes small text shimmer when shrunk.
    /// </summary>
    public void Prepare(World world, double now, float resolutionScale = 1, Camera? camera = null, float aspect = 1, bool stereo = true)
    {
        visible.Clear();
        foreach (var surface in world.ActiveComponents<VrPanelSurface>())
        {
            if (surface.gameObject.GetComponent<Canvas>() is { } canvas
                && (camera is null || InView(surface, camera, aspect, stereo)))
            {
                visible.Add(surface);
                var size = surface.canvasSize * surface.pixelsPerUnit * resolutionScale;
                int w = Math.Max(1, (int)size.X), h = Math.Max(1, (int)size.Y);
                if (!targets.TryGetValue(surface, out var target) || target.Texture.Width != w || target.Texture.Height != h)
                {
                    if (targets.ContainsKey(surface))
                    {
                        Raylib.UnloadRenderTexture(target);
                    }

                    target = Raylib.LoadRenderTexture(w, h);
                    fresh.Remove(surface);
                    Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
                    targets[surface] = target;
                }

                canvas.SetScreen(w, h);

                // A panel whose widgets look as they did when it was last painted keeps its painting.
                var (signature, animated) = Signature(surface.gameObject);
                if (!animated && painted.TryGetValue(surface, out int before) && before == signature && fresh.Contains(surface))
                {
                    continue;
                }

                // The painting keeps its colours premultiplied by their coverage: each widget goes over what is
                // under it in colour and in coverage alike, so a letter's soft edge over an opaque backing stays
                // opaque and the video behind the panel cannot shine through the text.
                Raylib.BeginTextureMode(target);
                ColourClear.Clear(new Color(0, 0, 0, 0));
                Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
                Raylib.BeginBlendMode(BlendMode.CustomSeparate);
                ui.Draw([canvas], w, h, now);
                Raylib.EndBlendMode();
                Raylib.EndTextureMode();
                painted[surface] = signature;
                fresh.Add(surface);
                Repaints++;
            }
        }

        foreach (var gone in targets.Keys.Where(s => s.IsDestroyed).ToList())
        {
            Raylib.UnloadRenderTexture(targets[gone]);
            targets.Remove(gone);
            painted.Remove(gone);
            fresh.Remove(gone);
        }
    }

    /// <summary>
    /// Draws the prepared panels, and in stereo the reticle, into <paramref name="viewport"/> (window pixels, top-left origin)
    /// of a window <paramref name="windowHeight"/> pixels tall. <paramref name="eyeOffset"/> is −1 for the left
    /// eye, +1 for the right and 0 for a single view.
    /// </summary>
    public void DrawEye(Camera camera, Rectangle viewport, int windowWidth, int windowHeight, float eyeOffset)
    {
        var t = camera.transform;
        var eye = t.position + (t.right * (eyeOffset * camera.interpupillaryDistance / 2));
        if (visible.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport((int)viewport.X, windowHeight - (int)(viewport.Y + viewport.Height), (int)viewport.Width, (int)viewport.Height);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            float aspect = viewport.Width / viewport.Height;
            float fieldOfView = EyeProjection.VerticalFieldOfView(camera.fieldOfView, aspect, eyeOffset != 0);
            Rlgl.MultMatrixf(Raymath.MatrixPerspective(fieldOfView * MathF.PI / 180, aspect, camera.nearClipPlane, camera.farClipPlane));
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(Raymath.MatrixLookAt(Gl(eye), Gl(eye + t.forward), Gl(t.up)));
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthTest();

            // Far panels first, so nearer ones lie over them; the paintings hold premultiplied colours.
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            foreach (var surface in visible.OrderByDescending(s => Vector3.DistanceSquared(s.transform.position, eye)))
            {
                DrawPanel(surface, targets[surface]);
            }

            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
            Rlgl.EnableBackfaceCulling();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.Viewport(0, 0, windowWidth, windowHeight);
        }

        // The reticle is the VR viewer's aim: a single view (the magic window, the menus) has none.
        if (eyeOffset != 0)
        {
            DrawReticle(camera, viewport);
            DrawControllerReticle(camera, viewport, windowWidth, windowHeight, eyeOffset);
        }
    }

    /// <summary>
    /// The controller's reticle, where its ray meets what it points at (or rests, meeting nothing), seen by this
    /// eye; drawn into the frame before the lens pass, which bends it with everything else.
    /// </summary>
    private static void DrawControllerReticle(Camera camera, Rectangle viewport, int windowWidth, int windowHeight, float eyeOffset)
    {
        if (camera.gameObject.GetComponent<ControllerPointer>() is not { isPointing: true } controller)
        {
            return;
        }

        var flat = new EyeProjection(windowWidth, windowHeight, true, false);
        if (flat.ToWindow(camera, controller.HitPoint, eyeOffset) is not { } centre)
        {
            return;
        }

        float unit = ReticleUnit(camera, viewport);
        if (controller.target is null)
        {
            Rendering.Shapes.Disc(centre, 3.5f * unit, ReticleColor);
        }
        else
        {
            Rendering.Shapes.Band(centre, 9 * unit, 13 * unit, 0, 360, ReticleColor);
        }
    }

    /// <summary>
    /// What a panel's painting depends on, as one number: every shown object in order with its rectangle and
    /// the drawn state of its widgets (colours, pictures and their revisions, icons, texts and their sizing,
    /// button tints, progress, whether a focused field's caret shows). Animated is true when something moves
    /// by itself (a spinner, an indeterminate bar): such a panel is painted every frame. A caret only appears
    /// and goes twice a second, so it changes the signature instead.
    /// </summary>
    public static (int Signature, bool Animated) Signature(SceneObject panel)
    {
        var hash = new HashCode();
        bool animated = false;
        Add(panel);
        return (hash.ToHashCode(), animated);

        void Add(SceneObject o)
        {
            hash.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o));
            hash.Add(o.activeSelf);
            if (!o.activeSelf || o.IsDestroyed)
            {
                return;
            }

            if (o.Rect is { } rect)
            {
                var r = rect.WorldRect;
                hash.Add(r.X);
                hash.Add(r.Y);
                hash.Add(r.Width);
                hash.Add(r.Height);
            }

            foreach (var c in o.Components)
            {
                hash.Add(c.isActiveAndEnabled);
                switch (c)
                {
                    case Engine.UI.Image image:
                        hash.Add(image.color);
                        hash.Add(image.cornerRadius);
                        hash.Add(image.icon);
                        hash.Add(image.fit);
                        hash.Add(image.showPlaceholder);
                        hash.Add(image.sprite is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(image.sprite));
                        hash.Add(image.sprite?.Revision ?? 0);
                        animated |= image.icon == "spinner" && image.isActiveAndEnabled;
                        break;
                    case Label label:
                        hash.Add(label.text);
                        hash.Add(label.color);
                        hash.Add(label.fontSize);
                        hash.Add(label.enableAutoSizing);
                        hash.Add(label.fontSizeMin);
                        hash.Add(label.fontSizeMax);
                        hash.Add(label.bold);
                        hash.Add(label.alignment);
                        hash.Add(label.wordWrapping);
                        hash.Add(label.maxLines);
                        hash.Add(label.margin);
                        hash.Add(label.spriteAsset.Count);
                        hash.Add(label.spriteIcons.Count);
                        break;
                    case Button button:
                        hash.Add(button.interactable);
                        hash.Add(button.CurrentTint);
                        hash.Add(button.hasFocus);
                        break;
                    case Dropdown dropdown:
                        hash.Add(dropdown.interactable);
                        hash.Add(dropdown.isExpanded);
                        hash.Add(dropdown.value);
                        foreach (var option in dropdown.options)
                        {
                            hash.Add(option);
                        }

                        break;
                    case ProgressBar bar:
                        hash.Add(bar.color);
                        hash.Add(bar.fillColor);
                        hash.Add(bar.value);
                        animated |= bar.indeterminate && bar.isActiveAndEnabled;
                        break;
                    case Graphic graphic:
                        hash.Add(graphic.color);
                        hash.Add(graphic.cornerRadius);
                        break;
                    case InputField field:
                        hash.Add(field.text);
                        hash.Add(field.placeholder);
                        hash.Add(field.isFocused);
                        hash.Add(field.caretPosition);
                        hash.Add(field.isActiveAndEnabled && field.isFocused && UiRenderer.CaretShown(o.World.Time));
                        break;
                }
            }

            foreach (var child in o.Children)
            {
                Add(child);
            }
        }
    }

    /// <summary>
    /// Whether any part of <paramref name="surface"/> can lie in the view of <paramref name="camera"/> (either eye,
    /// a viewport of <paramref name="aspect"/>): its bounding sphere against the cone around the view's corners.
    /// The grid's second copy stands behind the user; it is neither painted nor drawn while it cannot be seen.
    /// </summary>
    public static bool InView(VrPanelSurface surface, Camera camera, float aspect, bool stereo = true)
    {
        var t = camera.transform;
        var toPanel = surface.transform.position - t.position;
        float distance = toPanel.Length();
        var size = surface.worldSize * new Vector2(MathF.Abs(surface.transform.lossyScale.X), MathF.Abs(surface.transform.lossyScale.Y));
        float radius = (size.Length() / 2) + camera.interpupillaryDistance;
        if (distance <= radius)
        {
            return true;
        }

        float tanHalf = EyeProjection.TanHalfHeight(camera.fieldOfView, aspect, stereo);
        float coneHalf = MathF.Atan(tanHalf * MathF.Sqrt(1 + (aspect * aspect)));
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(toPanel), t.forward), -1, 1));
        return angle - MathF.Asin(radius / distance) < coneHalf;
    }

    public void Dispose()
    {
        foreach (var target in targets.Values)
        {
            Raylib.UnloadRenderTexture(target);
        }

        targets.Clear();
    }

    /// <summary>The engine's left-handed space (z forward) in OpenGL's right-handed one.</summary>
    private static Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static void DrawPanel(VrPanelSurface surface, RenderTexture2D target)
    {
        var t = surface.transform;
        var half = surface.worldSize / 2;
        var scale = t.lossyScale;
        var right = t.right * half.X * scale.X;
        var up = t.up * half.Y * scale.Y;
        var c = t.position;
        Rlgl.SetTexture(target.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);

        // A painted texture holds its rows bottom-up: v = 0 is the panel's lower edge.
        Vertex(c - right - up, 0, 0);
        Vertex(c + right - up, 1, 0);
        Vertex(c + right + up, 1, 1);
        Vertex(c - right + up, 0, 1);
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Vertex(Vector3 p, float u, float v)
        {
            var g = Gl(p);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(g.X, g.Y, g.Z);
        }
    }

    /// <summary>
    /// The reticle's scale in an eye: 1 in a 540-pixel-high eye, growing with the eye's pixels per degree, so it
    /// covers the same part of the view in a tall eye that sees more upwards and downwards.
    /// </summary>
    private static float ReticleUnit(Camera camera, Rectangle viewport) =>
        viewport.Height / 540f * MathF.Tan(camera.fieldOfView * MathF.PI / 360)
        / EyeProjection.TanHalfHeight(camera.fieldOfView, viewport.Width / MathF.Max(1, viewport.Height), true);

    private static void DrawReticle(Camera camera, Rectangle viewport)
    {
        if (camera.gameObject.GetComponent<GazePointer>() is not { isActiveAndEnabled: true } pointer || pointer.reticle is not { activeInHierarchy: true })
        {
            return;
        }

        var centre = new Vector2(viewport.X + (viewport.Width / 2), viewport.Y + (viewport.Height / 2));
        float unit = ReticleUnit(camera, viewport);
        if (pointer.target is null)
        {
            Rendering.Shapes.Disc(centre, 3.5f * unit, ReticleColor);
        }
        else
        {
            Rendering.Shapes.Band(centre, 9 * unit, 13 * unit, 0, 360, ReticleColor);
        }
    }
}
