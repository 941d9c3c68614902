using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Veltaro.Engine.Graphics;
using Color = Raylib_cs.Color;

namespace Veltaro.Desktop.Rendering;

/// <summary>
/// The 360 view: a quad over the viewport whose fragment shader turns each pixel into a view direction
/// and that into equirectangular (u, v), so the picture is seen from inside with no seam or pole
/// artefacts. Directions stay in the engine's left-handed space: u = 0.5 looks along +z, u = 0.75 along
/// +x (to the right), v = 0 straight up. <c>uvRect</c> picks one eye's part of a stereo frame. A video
/// picture comes as three planes (luma and the two half-size colour differences) and is turned into
/// colour here, per pixel drawn, by a second build of the same shader.
/// </summary>
public sealed class EquirectShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        #ifdef VIDEO
        uniform sampler2D texture1;
        uniform sampler2D texture2;
        vec4 picture(vec2 uv)
        {
            float y = (texture(texture0, uv).r - 16.0 / 255.0) * LUMA_SCALE;
            float cb = texture(texture1, uv).r - 128.0 / 255.0;
            float cr = texture(texture2, uv).r - 128.0 / 255.0;
            return vec4(clamp(vec3(y + RED_FROM_V * cr, y - GREEN_FROM_U * cb - GREEN_FROM_V * cr, y + BLUE_FROM_U * cb), 0.0, 1.0), 1.0);
        }
        #else
        vec4 picture(vec2 uv)
        {
            return texture(texture0, uv);
        }
        #endif
        uniform vec4 colDiffuse;
        uniform vec3 viewForward;
        uniform vec3 viewRight;
        uniform vec3 viewUp;
        uniform float tanHalfFov;
        uniform float aspect;
        uniform vec4 uvRect;
        uniform vec2 texelSize;
        uniform float clampU;
        uniform vec4 viewport;
        out vec4 finalColor;
        const float PI = 3.14159265358979;
        void main()
        {
            // Window position to -1..1 across the viewport (x, y of its lower-left corner in GL pixels, width, height).
            vec2 ndc = (gl_FragCoord.xy - viewport.xy) / viewport.zw * 2.0 - 1.0;
            vec3 dir = normalize(viewForward + ndc.x * tanHalfFov * aspect * viewRight + ndc.y * tanHalfFov * viewUp);
            float u = 0.5 + atan(dir.x, dir.z) / (2.0 * PI);
            float v = 0.5 - asin(clamp(dir.y, -1.0, 1.0)) / PI;
            vec2 uv = uvRect.xy + vec2(u, v) * uvRect.zw;
            // Stay half a texel inside this eye's part so filtering never mixes in the other eye.
            uv.y = clamp(uv.y, uvRect.y + 0.5 * texelSize.y, uvRect.y + uvRect.w - 0.5 * texelSize.y);
            if (clampU > 0.5)
            {
                uv.x = clamp(uv.x, uvRect.x + 0.5 * texelSize.x, uvRect.x + uvRect.z - 0.5 * texelSize.x);
            }
            finalColor = picture(uv) * colDiffuse * fragColor;
        }
        """;

    private readonly Program rgba;
    private readonly Program video;

    public EquirectShader()
    {
        rgba = new Program(Fragment, video: false);
        try
        {
            video = new Program(Fragment.Replace("#version 330\n", "#version 330\n" + VideoDefines, StringComparison.Ordinal), video: true);
        }
        catch
        {
            rgba.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Draws <paramref name="textures"/> as a sphere seen from inside into <paramref name="viewport"/> (pixels from
    /// the top-left of a framebuffer <paramref name="framebufferHeight"/> pixels high). The view axes are in
    /// the sphere's own frame; <paramref name="verticalFovDegrees"/> is the camera's.
    /// </summary>
    public void Draw(PictureTextures textures, Rectangle viewport, int framebufferHeight, Vector3 forward, Vector3 right, Vector3 up,
        float verticalFovDegrees, Vector4 uvRect, bool clampHorizontally, Color tint)
    {
        var program = textures.IsVideo ? video : rgba;
        var shader = program.Shader;
        var texture = textures.Main;
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, program.Forward, forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, program.Right, right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, program.Up, up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, program.TanHalfFov, MathF.Tan(verticalFovDegrees * MathF.PI / 360f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, program.Aspect, viewport.Width / MathF.Max(1, viewport.Height), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, program.UvRect, uvRect, ShaderUniformDataType.Vec4);

        // Kept half a texel of the coarsest plane inside the eye's part, so no plane mixes in the other eye.
        var coarsest = textures.IsVideo ? textures.U : texture;
        Raylib.SetShaderValue(shader, program.TexelSize, new Vector2(1f / coarsest.Width, 1f / coarsest.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, program.ClampU, clampHorizontally ? 1f : 0f, ShaderUniformDataType.Float);
        var glViewport = new Vector4(viewport.X, framebufferHeight - viewport.Y - viewport.Height, viewport.Width, viewport.Height);
        Raylib.SetShaderValue(shader, program.Viewport, glViewport, ShaderUniformDataType.Vec4);
        if (textures.IsVideo)
        {
            Raylib.SetShaderValueTexture(shader, program.U, textures.U);
            Raylib.SetShaderValueTexture(shader, program.V, textures.V);
        }

        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), viewport, Vector2.Zero, 0, tint);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        rgba.Dispose();
        video.Dispose();
    }

    private static string VideoDefines => string.Create(CultureInfo.InvariantCulture, $"""
        #define VIDEO
        #define LUMA_SCALE {VideoColor.LumaScale:F6}
        #define RED_FROM_V {VideoColor.RedFromV:F6}
        #define GREEN_FROM_U {VideoColor.GreenFromU:F6}
        #define GREEN_FROM_V {VideoColor.GreenFromV:F6}
        #define BLUE_FROM_U {VideoColor.BlueFromU:F6}

        """);

    // One compiled build of the shader and where its uniforms are.
    private sealed class Program : IDisposable
    {
        public Program(string fragment, bool video)
        {
            Shader = Raylib.LoadShaderFromMemory(Vertex, fragment);
            if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
            {
                throw new InvalidOperationException("The 360 view shader did not compile or link (raylib fell back to its default shader); see the GL log above.");
            }

            Forward = Location("viewForward");
            Right = Location("viewRight");
            Up = Location("viewUp");
            TanHalfFov = Location("tanHalfFov");
            Aspect = Location("aspect");
            UvRect = Location("uvRect");
            TexelSize = Location("texelSize");
            ClampU = Location("clampU");
            Viewport = Location("viewport");
            U = video ? Location("texture1") : -1;
            V = video ? Location("texture2") : -1;
        }

        public Shader Shader { get; }

        public int Forward { get; }

        public int Right { get; }

        public int Up { get; }

        public int TanHalfFov { get; }

        public int Aspect { get; }

        public int UvRect { get; }

        public int TexelSize { get; }

        public int ClampU { get; }

        public int Viewport { get; }

        public int U { get; }

        public int V { get; }

        public void Dispose() => Raylib.UnloadShader(Shader);

        private int Location(string name)
        {
            int loc = Raylib.GetShaderLocation(Shader, name);
            if (loc < 0)
            {
                throw new InvalidOperationException($"The 360 view shader has no uniform '{name}'.");
            }

            return loc;
        }
    }
}
