using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Veltaro.Engine.Graphics;
using Color = Raylib_cs.Color;

namespace Veltaro.Desktop.Rendering;

/// <summary>
/// The 360 view: a sphere of <see cref="Columns"/>×<see cref="Rows"/> cells around the camera whose corners carry
/// their equirectangular (u, v), so the rasteriser interpolates each pixel's place in the picture and the
/// fragment shader only samples it. Directions stay in the engine's left-handed space: u = 0.5 looks along +z,
/// u = 0.75 along +x (to the right), v = 0 straight up. The cells are fine enough that a pixel lands within
/// 0.4 of a 3840-wide picture's texels of its exact place; the seam at u = 0 / 1 is an edge between cells (each
/// side keeps its own u), and each cell at a pole is a triangle whose tip takes the cell's middle u.
/// The triangles are stored chunk by chunk (<see cref="ChunkSize"/>×<see cref="ChunkSize"/> cells), each with a cone
/// around it from the centre, and a frame draws only the chunks whose cone reaches into the view: most of the sphere
/// lies behind or beside the camera, and the rasteriser would otherwise transform and clip every one of its
/// triangles on the drawing thread to throw them away. The chunks drawn are exactly the pixels drawn before.
/// <c>uvRect</c> picks one eye's part of a stereo frame. A video picture comes as two textures (luma, and
/// the two half-size colour differences interleaved) and is turned into colour here, per pixel drawn, by a
/// second build of the same shader. With <c>VELTARO_PLAIN_QUAD=1</c> in the environment the picture is drawn instead as one
/// flat quad over the viewport from the same planes (no projection): the rasteriser's floor for the view.
/// </summary>
public sealed class EquirectShader : IDisposable
{
    /// <summary>Cells around the sphere and from pole to pole.</summary>
    public const int Columns = 192;

    public const int Rows = 96;

    /// <summary>Cells a chunk spans across and down; <see cref="Columns"/> and <see cref="Rows"/> are multiples of it.</summary>
    public const int ChunkSize = 8;

    // Clip depth of a point at view depth z (the sphere has radius 1): a near plane at 0.05, a far one at 10.
    private const float Near = 0.05f;
    private const float Far = 10f;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform vec3 viewForward;
        uniform vec3 viewRight;
        uniform vec3 viewUp;
        uniform float tanHalfFov;
        uniform float aspect;
        uniform vec4 uvRect;
        uniform float plainQuad;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = uvRect.xy + vertexTexCoord * uvRect.zw;
            if (plainQuad > 0.5)
            {
                gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
                return;
            }
            // The point's view coordinates (right, up, depth), then a perspective of the camera's vertical field of view.
            float z = dot(vertexPosition, viewForward);
            gl_Position = vec4(dot(vertexPosition, viewRight) / (tanHalfFov * aspect), dot(vertexPosition, viewUp) / tanHalfFov,
                DEPTH_SCALE * z + DEPTH_OFFSET, z);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #ifdef VIDEO
        uniform sampler2D texture1;
        vec4 picture(vec2 uv)
        {
            float y = (texture(texture0, uv).r - 16.0 / 255.0) * LUMA_SCALE;
            vec4 c = texture(texture1, uv);
            float cb = c.r - 128.0 / 255.0;
            float cr = c.a - 128.0 / 255.0;
            return vec4(clamp(vec3(y + RED_FROM_V * cr, y - GREEN_FROM_U * cb - GREEN_FROM_V * cr, y + BLUE_FROM_U * cb), 0.0, 1.0), 1.0);
        }
        #else
        vec4 picture(vec2 uv)
        {
            return texture(texture0, uv);
        }
        #endif
        uniform vec4 colDiffuse;
        uniform vec4 uvRect;
        uniform vec2 texelSize;
        uniform float clampU;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord;
            // Stay half a texel inside this eye's part so filtering never mixes in the other eye.
            uv.y = clamp(uv.y, uvRect.y + 0.5 * texelSize.y, uvRect.y + uvRect.w - 0.5 * texelSize.y);
            if (clampU > 0.5)
            {
                uv.x = clamp(uv.x, uvRect.x + 0.5 * texelSize.x, uvRect.x + uvRect.z - 0.5 * texelSize.x);
            }
            finalColor = picture(uv) * colDiffuse;
        }
        """;

    private readonly Program rgba;
    private readonly Program video;
    private readonly SphereChunk[] chunks;
    private readonly List<(int First, int Count)> runs = [];
    private Mesh sphere;
    private Mesh quad;

    public EquirectShader()
    {
        PlainQuad = Environment.GetEnvironmentVariable("VELTARO_PLAIN_QUAD") == "1";
        rgba = new Program(Fragment, video: false);
        try
        {
            video = new Program(Fragment.Replace("#version 330\n", "#version 330\n" + VideoDefines, StringComparison.Ordinal), video: true);
            var grid = SphereGrid(Columns, Rows);
            (var indices, chunks) = Chunked(grid.Positions, Columns, Rows, ChunkSize);
            sphere = Upload(grid with { Indices = indices });
            quad = Upload(FlatQuad());
        }
        catch
        {
            rgba.Dispose();
            video?.Dispose();
            throw;
        }
    }

    /// <summary>Whether the picture is drawn as a flat quad over the viewport (the floor measurement), not as a sphere.</summary>
    public bool PlainQuad { get; }

    /// <summary>
    /// Draws <paramref name="textures"/> as a sphere seen from inside into <paramref name="viewport"/> (pixels from
    /// the top-left of a framebuffer <paramref name="framebufferWidth"/>×<paramref name="framebufferHeight"/> pixels).
    /// The view axes are in the sphere's own frame; <paramref name="verticalFovDegrees"/> is the camera's. What was
    /// batched before is drawn first, and the framebuffer's full viewport is set again after.
    /// </summary>
    public unsafe void Draw(PictureTextures textures, Rectangle viewport, int framebufferWidth, int framebufferHeight, Vector3 forward, Vector3 right, Vector3 up,
        float verticalFovDegrees, Vector4 uvRect, bool clampHorizontally, Color tint)
    {
        var program = textures.IsVideo ? video : rgba;
        var shader = program.Shader;
        var texture = textures.Main;
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(shader, program.Forward, forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, program.Right, right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, program.Up, up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, program.TanHalfFov, MathF.Tan(verticalFovDegrees * MathF.PI / 360f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, program.Aspect, viewport.Width / MathF.Max(1, viewport.Height), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, program.UvRect, uvRect, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, program.Flat, PlainQuad ? 1f : 0f, ShaderUniformDataType.Float);

        // Kept half a texel of the coarsest plane inside the eye's part, so no plane mixes in the other eye.
        var coarsest = textures.IsVideo ? textures.Chroma : texture;
        Raylib.SetShaderValue(shader, program.TexelSize, new Vector2(1f / coarsest.Width, 1f / coarsest.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, program.ClampU, clampHorizontally ? 1f : 0f, ShaderUniformDataType.Float);

        runs.Clear();
        if (PlainQuad)
        {
            runs.Add((0, quad.TriangleCount * 3));
        }
        else
        {
            float tanHalf = MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
            InView(chunks, forward, right, up, tanHalf * viewport.Width / MathF.Max(1, viewport.Height), tanHalf, runs);
        }

        Rlgl.Viewport((int)viewport.X, framebufferHeight - (int)(viewport.Y + viewport.Height), (int)viewport.Width, (int)viewport.Height);
        Rlgl.DisableBackfaceCulling();
        // A video picture is opaque: untinted, blending it would only read back what it covers.
        bool opaque = textures.IsVideo && tint.A == 255;
        if (opaque)
        {
            Rlgl.DisableColorBlend();
        }

        DrawRuns(program, PlainQuad ? quad : sphere, texture, textures.Chroma, tint);
        if (opaque)
        {
            Rlgl.EnableColorBlend();
        }

        Rlgl.EnableBackfaceCulling();
        Rlgl.Viewport(0, 0, framebufferWidth, framebufferHeight);
    }

    /// <summary>
    /// The runs of <paramref name="chunks"/> (as first index and index count, neighbours joined) that a view along
    /// <paramref name="forward"/> can show: a chunk is left out when its cone lies wholly outside one side of the
    /// view, <paramref name="tanHalfWidth"/> and <paramref name="tanHalfHeight"/> wide and high at unit depth.
    /// What is left out draws no pixel; what is kept may lie just outside.
    /// </summary>
    public static void InView(ReadOnlySpan<SphereChunk> chunks, Vector3 forward, Vector3 right, Vector3 up, float tanHalfWidth, float tanHalfHeight, List<(int First, int Count)> runs)
    {
        // The four sides' outward normals: a direction d is in view while d·n ≤ 0 for each.
        Span<Vector3> sides =
        [
            Vector3.Normalize(right - (tanHalfWidth * forward)),
            Vector3.Normalize(-right - (tanHalfWidth * forward)),
            Vector3.Normalize(up - (tanHalfHeight * forward)),
            Vector3.Normalize(-up - (tanHalfHeight * forward)),
        ];
        foreach (var chunk in chunks)
        {
            bool outside = false;
            foreach (var n in sides)
            {
                // The cone lies wholly on the outer side when its axis is more than its half-angle beyond the side.
                if (Vector3.Dot(n, chunk.Axis) > chunk.SinHalfAngle)
                {
                    outside = true;
                    break;
                }
            }

            if (outside)
            {
                continue;
            }

            if (runs.Count > 0 && runs[^1].First + runs[^1].Count == chunk.First)
            {
                runs[^1] = (runs[^1].First, runs[^1].Count + chunk.Count);
            }
            else
            {
                runs.Add((chunk.First, chunk.Count));
            }
        }
    }

    /// <summary>
    /// The sphere's triangles (as <see cref="SphereGrid"/> makes them, each with its corners in the same order)
    /// regrouped chunk by chunk, <paramref name="size"/>×<paramref name="size"/> cells each, with each chunk's
    /// range of indexes and the narrowest cone about its middle that holds all its corners (so its flat triangles too).
    /// </summary>
    public static (ushort[] Indices, SphereChunk[] Chunks) Chunked(float[] positions, int columns, int rows, int size)
    {
        int ring = columns + 1;
        var indices = new List<ushort>(columns * rows * 6);
        var chunks = new List<SphereChunk>();
        Vector3 P(int i) => new(positions[3 * i], positions[(3 * i) + 1], positions[(3 * i) + 2]);
        for (int r0 = 0; r0 < rows; r0 += size)
        {
            for (int c0 = 0; c0 < columns; c0 += size)
            {
                int first = indices.Count;
                var corners = new List<int>();
                for (int r = r0; r < Math.Min(rows, r0 + size); r++)
                {
                    for (int c = c0; c < Math.Min(columns, c0 + size); c++)
                    {
                        int a = (r * ring) + c, b = a + 1, d = a + ring, e = d + 1;
                        if (r > 0)
                        {
                            indices.AddRange([(ushort)a, (ushort)d, (ushort)b]);
                        }

                        if (r < rows - 1)
                        {
                            indices.AddRange([(ushort)b, (ushort)d, (ushort)e]);
                        }

                        corners.AddRange([a, b, d, e]);
                    }
                }

                var sum = Vector3.Zero;
                foreach (int i in corners)
                {
                    sum += P(i);
                }

                var axis = Vector3.Normalize(sum);
                float cos = 1;
                foreach (int i in corners)
                {
                    cos = MathF.Min(cos, Vector3.Dot(axis, P(i)));
                }

                // A hair wider than the corners, for the rounding of the test.
                float half = MathF.Min(MathF.PI / 2, MathF.Acos(Math.Clamp(cos, -1, 1)) + 1e-3f);
                chunks.Add(new SphereChunk(axis, MathF.Sin(half), first, indices.Count - first));
            }
        }

        return ([.. indices], [.. chunks]);
    }

    // What raylib's DrawMesh does for this shader (its tint and the two planes bound, the vertex array drawn),
    // for some runs of the index buffer only.
    private unsafe void DrawRuns(Program program, Mesh mesh, Texture2D main, Texture2D chroma, Color tint)
    {
        if (runs.Count == 0)
        {
            return;
        }

        Rlgl.EnableShader(program.Shader.Id);
        var colour = new Vector4(tint.R / 255f, tint.G / 255f, tint.B / 255f, tint.A / 255f);
        Rlgl.SetUniform(program.Tint, &colour, (int)ShaderUniformDataType.Vec4, 1);
        int unit0 = 0, unit1 = 1;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(main.Id);
        Rlgl.SetUniform(program.Texture0, &unit0, (int)ShaderUniformDataType.Int, 1);
        if (chroma.Id != 0)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(chroma.Id);
            Rlgl.SetUniform(program.Texture1, &unit1, (int)ShaderUniformDataType.Int, 1);
        }

        Rlgl.EnableVertexArray(mesh.VaoId);
        foreach (var (first, count) in runs)
        {
            Rlgl.DrawVertexArrayElements(first, count, null);
        }

        Rlgl.DisableVertexArray();
        if (chroma.Id != 0)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
        }

        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        rgba.Dispose();
        video.Dispose();
        Raylib.UnloadMesh(sphere);
        Raylib.UnloadMesh(quad);
    }

    /// <summary>
    /// The sphere's corners (unit directions, x, y, z each) with their picture coordinates (u, v each) and its
    /// triangles (corner indexes, three each): <paramref name="columns"/> + 1 corners a ring, so the seam's
    /// two sides are separate corners at u = 0 and u = 1, and <paramref name="rows"/> + 1 rings from v = 0 (up)
    /// to v = 1 (down). A pole's corners all lie at the pole, each with the middle u of the cell it tips.
    /// </summary>
    public static (float[] Positions, float[] TexCoords, ushort[] Indices) SphereGrid(int columns, int rows)
    {
        int ring = columns + 1;
        var positions = new float[ring * (rows + 1) * 3];
        var texCoords = new float[ring * (rows + 1) * 2];
        for (int r = 0; r <= rows; r++)
        {
            float v = r / (float)rows;
            double latitude = (0.5 - v) * Math.PI;
            for (int c = 0; c <= columns; c++)
            {
                int i = (r * ring) + c;
                float u = (r == 0 || r == rows) && c < columns ? (c + 0.5f) / columns : c / (float)columns;
                double longitude = (u - 0.5) * 2 * Math.PI;
                positions[(3 * i) + 0] = (float)(Math.Cos(latitude) * Math.Sin(longitude));
                positions[(3 * i) + 1] = (float)Math.Sin(latitude);
                positions[(3 * i) + 2] = (float)(Math.Cos(latitude) * Math.Cos(longitude));
                texCoords[(2 * i) + 0] = u;
                texCoords[(2 * i) + 1] = v;
            }
        }

        var indices = new List<ushort>(columns * rows * 6);
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                int a = (r * ring) + c, b = a + 1, d = a + ring, e = d + 1;
                if (r > 0)
                {
                    indices.AddRange([(ushort)a, (ushort)d, (ushort)b]);
                }

                if (r < rows - 1)
                {
                    indices.AddRange([(ushort)b, (ushort)d, (ushort)e]);
                }
            }
        }

        return (positions, texCoords, [.. indices]);
    }

    // Two triangles over the whole viewport in clip space, v = 0 at the top.
    private static (float[] Positions, float[] TexCoords, ushort[] Indices) FlatQuad() =>
        ([-1, 1, 0, 1, 1, 0, 1, -1, 0, -1, -1, 0], [0, 0, 1, 0, 1, 1, 0, 1], [0, 1, 2, 0, 2, 3]);

    private static unsafe Mesh Upload((float[] Positions, float[] TexCoords, ushort[] Indices) grid)
    {
        // raylib keeps (and frees with the mesh) its own copies of the arrays.
        var mesh = new Mesh(grid.Positions.Length / 3, grid.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        grid.Positions.CopyTo(mesh.VerticesAs<float>());
        grid.TexCoords.CopyTo(mesh.TexCoordsAs<float>());
        grid.Indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        if (mesh.VaoId == 0)
        {
            Raylib.UnloadMesh(mesh);
            throw new InvalidOperationException("The 360 view's sphere could not be uploaded.");
        }

        return mesh;
    }

    private static string VertexSource => Vertex.Replace("#version 330\n", string.Create(CultureInfo.InvariantCulture, $"""
        #version 330
        #define DEPTH_SCALE {(Far + Near) / (Far - Near):F6}
        #define DEPTH_OFFSET {-2 * Far * Near / (Far - Near):F6}

        """), StringComparison.Ordinal);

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
            Shader = Raylib.LoadShaderFromMemory(VertexSource, fragment);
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
            Flat = Location("plainQuad");
            Tint = Location("colDiffuse");
            Texture0 = Location("texture0");
            Texture1 = video ? Location("texture1") : -1;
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

        public int Flat { get; }

        public int Tint { get; }

        public int Texture0 { get; }

        public int Texture1 { get; }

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

/// <summary>One chunk of the sphere: the cone from the centre that holds it (unit axis, sine of its half-angle) and its indexes.</summary>
public readonly record struct SphereChunk(Vector3 Axis, float SinHalfAngle, int First, int Count);
