using System.Numerics;

namespace Shadowstrike.Desktop.Tests;

/// <summary>
/// A landscape window draws the world across its whole width through the game camera's projection widened,
/// while touches keep being read against the portrait view. So every point must land on the same window
/// pixel as in the portrait view: a tap on something the player sees must hit it.
/// </summary>
public class LandscapeViewTests
{
    // The game camera's own projection (row vectors, w = z): 60 degrees up and down, the portrait's shape.
    static Matrix4x4 Portrait(float aspect)
    {
        float f = 1f / MathF.Tan(MathF.PI / 6f), n = 0.3f, fa = 1000f;
        return new Matrix4x4(f / aspect, 0, 0, 0, 0, f, 0, 0, 0, 0, (fa + n) / (fa - n), 1, 0, 0, -2f * fa * n / (fa - n), 0);
    }

    /// <summary>Window pixel (x from the left, y from the bottom of the view) of a camera-space point drawn into a viewport.</summary>
    static Vector2 Pixel(Vector3 p, Matrix4x4 projection, float viewportX, float viewportWidth, float height)
    {
        var clip = Vector4.Transform(new Vector4(p, 1), projection);
        return new Vector2(viewportX + (clip.X / clip.W + 1f) * 0.5f * viewportWidth, (clip.Y / clip.W + 1f) * 0.5f * height);
    }

    [Theory]
    [InlineData(1600, 900)]
    [InlineData(1920, 1080)]
    [InlineData(1601, 900)]   // an odd margin: the view's middle is not the window's
    [InlineData(700, 960)]    // a little wider than the phone
    public void Every_point_of_the_portrait_view_stays_on_its_pixel_and_the_sides_show_what_lies_beside_it(int w, int h)
    {
        var view = GameView.Fit(w, h);
        var portrait = Portrait(view.width / (float)view.height);
        var wide = view.Widened(portrait, w);
        var points = new[] { new Vector3(0, 0, 5), new Vector3(1.3f, -2f, 9f), new Vector3(-4f, 3f, 12f), new Vector3(0.2f, 0.1f, 400f) };
        foreach (var p in points)
        {
            var before = Pixel(p, portrait, view.x, view.width, view.height);
            var after = Pixel(p, wide, 0, w, view.height);
            Assert.True(Vector2.Distance(before, after) < 0.01f, $"{p} moved from {before} to {after} in a {w}x{h} window");
            // Depth is the same, so what hides what does not change either.
            var cb = Vector4.Transform(new Vector4(p, 1), portrait);
            var ca = Vector4.Transform(new Vector4(p, 1), wide);
            Assert.Equal(cb.Z / cb.W, ca.Z / ca.W, 5);
        }
        // A point just past the view's left edge, hidden before, now shows in the left strip of the window.
        float edge = 5f * MathF.Tan(MathF.PI / 6f) * view.width / view.height, windowEdge = edge * w / view.width;
        var beside = new Vector3(-(edge + windowEdge) * 0.5f, 0, 5);
        var seen = Pixel(beside, wide, 0, w, view.height);
        Assert.True(Pixel(beside, portrait, view.x, view.width, view.height).X < view.x, "the test point is not outside the view");
        Assert.InRange(seen.X, 0f, view.x);
    }

    [Fact]
    public void A_portrait_window_keeps_its_projection()
    {
        var view = GameView.Fit(540, 960);
        var p = Portrait(540f / 960f);
        Assert.Equal(p, view.Widened(p, 540));
    }

    [WindowFact]
    public void A_landscape_window_shows_the_level_going_on_darkened_at_the_sides_of_the_portrait_view()
    {
        string dir = Game.TempDir();
        string shot = Path.Combine(dir, "wide.png");
        // A display of its own: a window of another test taking the focus would pause the game mid-load.
        using var display = Display.Private();
        Assert.True(display.name != null, display.problem);
        var r = Game.Run($"--level 1 --window 1600x900 --frames 600 --fixed-step --data-dir {dir} --screenshot {shot} --stats {dir}/stats.json",
            env: new Dictionary<string, string?> { ["DISPLAY"] = display.name });
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        using (var stats = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "stats.json"))))
        {
            Assert.True(stats.RootElement.GetProperty("game").GetProperty("levelStarted").GetBoolean(), "the level never started");
            // Drawing the sides, the clipped screens and the sweep of the loading screen's picture allocate nothing.
            Assert.Equal(0, stats.RootElement.GetProperty("allocBytesPerFrame").GetProperty("p50").GetInt64());
        }
        var pic = new Picture(shot);
        Assert.Equal(1600, pic.width);
        var view = GameView.Fit(1600, 900);

        float Mean(int x0, int x1)
        {
            double sum = 0; int n = 0;
            for (int y = 0; y < pic.height; y += 3)
                for (int x = x0; x < x1; x += 3) { var (cr, cg, cb) = pic[x, y]; sum += (cr + cg + cb) / 3; n++; }
            return (float)(sum / n);
        }
        int Distinct(int x0, int x1)
        {
            var seen = new HashSet<int>();
            for (int y = 0; y < pic.height; y += 2)
                for (int x = x0; x < x1; x += 2) { var (cr, cg, cb) = pic[x, y]; seen.Add(((int)(cr * 255) << 16) | ((int)(cg * 255) << 8) | (int)(cb * 255)); }
            return seen.Count;
        }
        float column = Mean(view.x, view.x + view.width);
        foreach (var (side, x0, x1) in new[] { ("left", 0, view.x), ("right", view.x + view.width, pic.width) })
        {
            // Not the flat bars of old: ground, walls and their light, darker than the game view.
            Assert.True(Distinct(x0, x1) > 200, $"the {side} side is nearly flat ({Distinct(x0, x1)} colours)");
            float mean = Mean(x0, x1);
            Assert.InRange(mean, 0.08f, column * 0.8f);
        }
    }
}
