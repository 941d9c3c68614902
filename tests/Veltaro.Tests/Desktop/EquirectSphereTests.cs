using System.Numerics;
using Veltaro.Desktop.Rendering;

namespace Veltaro.Tests.Desktop;

public class EquirectSphereTests
{
    // Where a view direction lands in the picture (u right from behind through the front at 0.5, v down from straight up).
    private static Vector2 Exact(Vector3 d)
    {
        d = Vector3.Normalize(d);
        return new Vector2(0.5f + (MathF.Atan2(d.X, d.Z) / (2 * MathF.PI)), 0.5f - (MathF.Asin(Math.Clamp(d.Y, -1, 1)) / MathF.PI));
    }

    [Fact]
    public void Every_point_of_the_sphere_lands_within_half_a_texel_of_its_place_in_a_4k_picture()
    {
        var (positions, texCoords, indices) = EquirectShader.SphereGrid(EquirectShader.Columns, EquirectShader.Rows);
        Assert.True(positions.Length / 3 <= ushort.MaxValue + 1);
        Vector3 P(int i) => new(positions[3 * i], positions[(3 * i) + 1], positions[(3 * i) + 2]);
        Vector2 T(int i) => new(texCoords[2 * i], texCoords[(2 * i) + 1]);

        // The front, the right and the left are where the picture's middle, three quarters and one quarter are;
        // straight up and down its top and bottom rows.
        var corners = Enumerable.Range(0, positions.Length / 3).ToList();
        foreach (var (direction, place) in new[] { (Vector3.UnitZ, new Vector2(0.5f, 0.5f)), (Vector3.UnitX, new Vector2(0.75f, 0.5f)), (-Vector3.UnitX, new Vector2(0.25f, 0.5f)) })
        {
            int nearest = corners.MinBy(i => Vector3.DistanceSquared(P(i), direction));
            Assert.True(Vector2.Distance(T(nearest), place) < 0.01f, $"{direction} lands at {T(nearest)}, not {place}");
        }

        Assert.All(corners.Where(i => P(i).Y > 0.9999f), i => Assert.Equal(0, T(i).Y));
        Assert.All(corners.Where(i => P(i).Y < -0.9999f), i => Assert.Equal(1, T(i).Y));

        // Inside every triangle, interpolated as the rasteriser does (linearly across the flat triangle), the
        // picture coordinates stay within half a texel of the exact ones, across the seam's and the poles' cells too.
        const float Width = 3840, Height = 1920;
        float worst = 0;
        for (int t = 0; t < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            foreach (var (wa, wb) in new[] { (1 / 3f, 1 / 3f), (0.5f, 0.5f), (0.5f, 0), (0, 0.5f), (0.1f, 0.1f), (0.8f, 0.1f), (0.1f, 0.8f) })
            {
                float wc = 1 - wa - wb;
                var point = (wa * P(a)) + (wb * P(b)) + (wc * P(c));
                var interpolated = (wa * T(a)) + (wb * T(b)) + (wc * T(c));
                var exact = Exact(point);
                float du = MathF.Abs(interpolated.X - exact.X);
                du = MathF.Min(du, 1 - du); // the seam: u = 0 and u = 1 are the same place
                // Across u a texel is narrower towards the poles: what is seen there is the distance along the circle.
                float latitude = (0.5f - exact.Y) * MathF.PI;
                worst = MathF.Max(worst, MathF.Max(du * Width * MathF.Cos(latitude), MathF.Abs(interpolated.Y - exact.Y) * Height));
            }
        }

        Assert.True(worst < 0.5f, $"a point lands {worst:F2} texels off its place");
    }

    // A vertical field of view of 70° in the portrait window, an eye of the landscape VR window (widened as the
    // renderer widens it), the full-screen window, and a zoomed-out view wider than any the app allows.
    [Theory]
    [InlineData(70f, 540f / 960, 0.3)]
    [InlineData(70f, 480f / 540, 0.35)]
    [InlineData(70f, 1920f / 1080, 0.4)]
    [InlineData(150f, 1f, 0.6)]
    public void The_chunks_left_out_of_a_view_hold_no_point_it_shows_and_most_of_the_sphere_is_left_out(float verticalFov, float aspect, double mostKept)
    {
        var (positions, texCoords, indices) = EquirectShader.SphereGrid(EquirectShader.Columns, EquirectShader.Rows);
        var (chunked, chunks) = EquirectShader.Chunked(positions, EquirectShader.Columns, EquirectShader.Rows, EquirectShader.ChunkSize);

        // The same triangles, each with its corners in the same order, only regrouped.
        static IEnumerable<(int, int, int)> Triangles(ushort[] list) => Enumerable.Range(0, list.Length / 3).Select(t => ((int)list[3 * t], (int)list[(3 * t) + 1], (int)list[(3 * t) + 2]));
        Assert.Equal(Triangles(indices).Order(), Triangles(chunked).Order());
        Assert.Equal(chunked.Length, chunks.Sum(c => c.Count));

        Vector3 P(int i) => new(positions[3 * i], positions[(3 * i) + 1], positions[(3 * i) + 2]);
        float tanHalfHeight = MathF.Tan(verticalFov * MathF.PI / 360), tanHalfWidth = tanHalfHeight * aspect;
        var random = new Random(15);
        var runs = new List<(int First, int Count)>();
        var kept = new bool[chunked.Length / 3];
        double keptShare = 0;
        // Straight ahead, straight up and down, along the seam (behind), rolled, and a spread of random views.
        var views = new List<Quaternion> { Quaternion.Identity, Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 2, 0), Quaternion.CreateFromYawPitchRoll(0, -MathF.PI / 2, 0.3f), Quaternion.CreateFromYawPitchRoll(MathF.PI, 0.1f, 0.5f) };
        for (int i = 0; i < 24; i++)
        {
            views.Add(Quaternion.Normalize(new Quaternion((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f)));
        }

        foreach (var view in views)
        {
            Vector3 forward = Vector3.Transform(Vector3.UnitZ, view), right = Vector3.Transform(Vector3.UnitX, view), up = Vector3.Transform(Vector3.UnitY, view);
            runs.Clear();
            EquirectShader.InView(chunks, forward, right, up, tanHalfWidth, tanHalfHeight, runs);
            Array.Clear(kept);
            foreach (var (first, count) in runs)
            {
                Array.Fill(kept, true, first / 3, count / 3);
            }

            keptShare = Math.Max(keptShare, kept.Count(k => k) / (double)kept.Length);
            for (int t = 0; t < kept.Length; t++)
            {
                if (kept[t])
                {
                    continue;
                }

                var (a, b, c) = (P(chunked[3 * t]), P(chunked[(3 * t) + 1]), P(chunked[(3 * t) + 2]));
                foreach (var (wa, wb) in new[] { (1f, 0f), (0f, 1f), (0f, 0f), (1 / 3f, 1 / 3f), (0.5f, 0.5f), (0.5f, 0), (0, 0.5f), (0.1f, 0.1f), (0.8f, 0.1f), (0.1f, 0.8f) })
                {
                    var point = (wa * a) + (wb * b) + ((1 - wa - wb) * c);
                    float z = Vector3.Dot(point, forward);
                    bool shown = z > 0 && MathF.Abs(Vector3.Dot(point, right)) <= tanHalfWidth * z && MathF.Abs(Vector3.Dot(point, up)) <= tanHalfHeight * z;
                    if (shown)
                    {
                        Assert.Fail($"a triangle left out of the view {view} shows at {point}");
                    }
                }
            }
        }

        Assert.True(keptShare < mostKept, $"up to {keptShare:P0} of the sphere drawn for a view of {verticalFov}° at {aspect:F2}");
    }
}
