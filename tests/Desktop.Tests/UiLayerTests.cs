using System.Numerics;
using Raylib_cs;
using Shadowstrike.Desktop.Ui;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;
using Shadowstrike.Platform.UI;
using Color = Shadowstrike.Platform.Color;
using UiImage = Shadowstrike.Platform.UI.Image;
using UiText = Shadowstrike.Platform.UI.Text;

namespace Shadowstrike.Desktop.Tests;

/// <summary>
/// A fading group's picture is kept and laid over the frame again while nothing in it changes. The
/// signature decides when it is stale; one it misses would show an old picture for the rest of a fade.
/// </summary>
public class UiLayerTests
{
    sealed class Panel
    {
        public CanvasGroup group = null!;
        public UiImage face = null!, fill = null!;
        public UiText label = null!;
        public GameObject badge = null!;
        public CanvasGroup inner = null!;
    }

    static (HeadlessHost host, Panel panel) Build()
    {
        var host = new HeadlessHost();
        var p = new Panel();
        host.LoadScene(_ =>
        {
            var canvas = UiFactory.CreateCanvas("Canvas");
            p.group = canvas.gameObject.AddComponent<CanvasGroup>();
            p.face = UiFactory.CreateImage("Face", canvas.transform, new Vector2(600, 300), Sprites.pill, Color.white);
            p.fill = UiFactory.CreateImage("Fill", p.face.transform, new Vector2(500, 40), Sprites.pill, Color.white);
            p.fill.type = ImageType.Filled;
            p.fill.fillAmount = 0.5f;
            p.label = UiFactory.CreateText("Label", p.face.transform, new Vector2(500, 100), "LOADING", 46, TextAnchor.MiddleCenter, Color.white, 3);
            var badge = UiFactory.CreateImage("Badge", canvas.transform, new Vector2(80, 80), Sprites.circle, Color.white);
            p.badge = badge.gameObject;
            p.inner = p.badge.AddComponent<CanvasGroup>();
        });
        host.Step();
        return (host, p);
    }

    static int Signature(UiDrawer ui, Panel p, out bool keepable) => ui.LayerSignature(p.group.transform, 1f, out keepable);

    public static TheoryData<string> Changes => new()
    {
        "text", "text colour", "outline width", "image colour", "sprite", "fill amount", "child hidden",
        "moved", "resized", "turned", "inner group alpha", "component disabled", "child added",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_to_what_the_group_draws_makes_its_kept_picture_stale(string change)
    {
        var (host, p) = Build();
        var ui = new UiDrawer();
        int before = Signature(ui, p, out bool keepable);
        Assert.True(keepable);
        host.Step();
        Assert.Equal(before, Signature(ui, p, out _));

        switch (change)
        {
            case "text": p.label.text = "LOADED"; break;
            case "text colour": p.label.color = Color.red; break;
            case "outline width": p.label.outlineWidth = 6; break;
            case "image colour": p.face.color = new Color(1, 1, 1, 0.5f); break;
            case "sprite": p.face.sprite = Sprites.pill with { gloss = true }; break;
            case "fill amount": p.fill.fillAmount = 0.75f; break;
            case "child hidden": p.badge.SetActive(false); break;
            case "moved": p.face.rectTransform.anchoredPosition += new Vector2(0, 10); break;
            case "resized": p.face.rectTransform.sizeDelta += new Vector2(4, 0); break;
            case "turned": p.badge.transform.localEulerAngles = new Vector3(0, 0, 15); break;
            case "inner group alpha": p.inner.alpha = 0.4f; break;
            case "component disabled": p.fill.enabled = false; break;
            case "child added": UiFactory.CreateImage("Extra", p.face.transform, new Vector2(10, 10), null, Color.white); break;
        }
        host.Step();
        Assert.NotEqual(before, Signature(ui, p, out _));
    }

    [Fact]
    public void The_fade_itself_keeps_the_picture_and_a_custom_drawn_element_never_lets_it_be_kept()
    {
        var (host, p) = Build();
        var ui = new UiDrawer();
        int before = Signature(ui, p, out _);
        // The group's own alpha is applied when the layer is laid over the frame, not drawn into it.
        p.group.alpha = 0.3f;
        host.Step();
        Assert.Equal(before, Signature(ui, p, out bool keepable));
        Assert.True(keepable);

        ui.RegisterGraphic<Probe>((_, _) => { });
        p.face.gameObject.AddComponent<Probe>();
        host.Step();
        Signature(ui, p, out keepable);
        Assert.False(keepable);
    }

    sealed class Probe : Graphic { }

    /// <summary>
    /// The windowed game through the loading screen's fade over the lobby, with every kept layer also drawn
    /// afresh and compared pixel by pixel (SHADOWSTRIKE_UI_LAYERS=check): kept layers were used, and each
    /// looked the same as the group drawn anew in that frame.
    /// </summary>
    [Fact]
    public void A_kept_layer_looks_the_same_as_one_drawn_afresh()
    {
        string dir = Game.TempDir();
        string stats = Path.Combine(dir, "stats.json");
        // The fade starts once the game scene is in, a few seconds in however loaded the machine is.
        // A display of its own: a window of another test taking the focus would pause the game mid-load.
        using var display = Display.Private();
        Assert.True(display.name != null, display.problem);
        var r = Game.Run($"--data-dir {dir}/data --level 2 --seed 1 --fixed-step --frames 480 --stats {stats}",
            env: new Dictionary<string, string?> { ["DISPLAY"] = display.name, ["SHADOWSTRIKE_UI_LAYERS"] = "check" });
        Assert.True(r.exitCode == 0, r.stderr);
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(stats));
        var layers = json.RootElement.GetProperty("uiLayers");
        string log = string.Join("\n", File.ReadLines(Path.Combine(dir, "data", "shadowstrike.log")).TakeLast(12));
        Assert.True(layers.TryGetProperty("checked", out var checkedCount) && checkedCount.GetInt32() > 5, $"layers: {layers}\n{log}");
        Assert.True(layers.GetProperty("worstDifference").GetInt32() <= 2, $"layers: {layers}");
    }
}

/// <summary>The UI's own atlas packer: every glyph where its box says, with clear space around it.</summary>
public class FontAtlasTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(128)]
    public unsafe void Packed_glyphs_keep_their_pixels_and_padding_in_a_smaller_atlas(int size)
    {
        string? path = FontLookup.PathFor(FontStyle.Bold);
        Assert.True(path != null, "no bold TTF on this machine");
        int length = 0;
        byte* file = Raylib.LoadFileData(path!, ref length);
        var codepoints = FontCache.Codepoints;
        int n = codepoints.Length;
        GlyphInfo* glyphs;
        fixed (int* cps = codepoints) glyphs = Raylib.LoadFontData(file, length, size, cps, n, FontType.Default);
        Raylib.UnloadFileData(file);
        Assert.True(glyphs != null);
        try
        {
            Assert.True(FontCache.Pack(glyphs, n, size, out Rectangle* recs, out var atlas));
            try
            {
                Assert.Equal(PixelFormat.UncompressedGrayscale, atlas.Format);
                var px = (byte*)atlas.Data;
                int pad = FontCache.Padding;
                var covered = new bool[atlas.Width * atlas.Height];
                for (int i = 0; i < n; i++)
                {
                    var r = recs[i];
                    var img = glyphs[i].Image;
                    Assert.Equal((img.Width, img.Height), ((int)r.Width, (int)r.Height));
                    // The box with its padding lies inside the atlas and overlaps no other glyph's.
                    Assert.True(r.X - pad >= 0 && r.Y - pad >= 0 && r.X + r.Width + pad <= atlas.Width && r.Y + r.Height + pad <= atlas.Height,
                        $"glyph {codepoints[i]} at {r.X},{r.Y} {r.Width}x{r.Height} leaves the {atlas.Width}x{atlas.Height} atlas");
                    for (int y = (int)r.Y - pad; y < r.Y + r.Height + pad; y++)
                        for (int x = (int)r.X - pad; x < r.X + r.Width + pad; x++)
                        {
                            Assert.False(covered[y * atlas.Width + x], $"glyph {codepoints[i]} overlaps another at {x},{y}");
                            covered[y * atlas.Width + x] = true;
                        }
                    // Its coverage is the glyph's own bitmap.
                    var src = (byte*)img.Data;
                    for (int y = 0; y < img.Height; y++)
                        for (int x = 0; x < img.Width; x++)
                            Assert.Equal(src[y * img.Width + x], px[((int)r.Y + y) * atlas.Width + (int)r.X + x]);
                }
                // Nothing shows outside the glyphs' boxes: bilinear filtering at an edge reads clear pixels.
                for (int p = 0; p < atlas.Width * atlas.Height; p++)
                    if (!covered[p]) Assert.Equal(0, px[p]);

                // raylib's own packer for the same glyphs, which rounds up to a power of two.
                Rectangle* theirRecs = null;
                var theirs = Raylib.GenImageFontAtlas(glyphs, &theirRecs, n, size, pad, 0);
                long ours = (long)atlas.Width * atlas.Height, their = (long)theirs.Width * theirs.Height;
                Raylib.UnloadImage(theirs);
                Raylib.MemFree(theirRecs);
                Assert.True(ours <= their, $"{ours} texels against raylib's {their}");
                if (size >= 128) Assert.True(ours * 2 < their, $"{ours} texels against raylib's {their}");
            }
            finally
            {
                Raylib.UnloadImage(atlas);
                Raylib.MemFree(recs);
            }
        }
        finally { Raylib.UnloadFontData(glyphs, n); }
    }

    /// <summary>Where the driver cannot read one channel as alpha, the atlas goes up as white plus alpha.</summary>
    [Fact]
    public unsafe void The_fallback_atlas_is_white_with_the_coverage_as_alpha()
    {
        byte[] coverage = { 0, 1, 128, 255, 7, 0 };
        var data = (byte*)Raylib.MemAlloc((uint)coverage.Length);
        for (int i = 0; i < coverage.Length; i++) data[i] = coverage[i];
        var atlas = new Raylib_cs.Image { Data = data, Width = 3, Height = 2, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        FontCache.WhiteWithAlpha(ref atlas);
        try
        {
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, atlas.Format);
            var px = (byte*)atlas.Data;
            for (int i = 0; i < coverage.Length; i++) Assert.Equal((255, coverage[i]), (px[2 * i], px[2 * i + 1]));
        }
        finally { Raylib.UnloadImage(atlas); }
    }
}

/// <summary>The characters a big font size holds: what a label needs decides when it is rasterised again.</summary>
public class GlyphSetTests
{
    static byte[] Utf8(string s) => System.Text.Encoding.UTF8.GetBytes(s + "\0");

    [Theory]
    [InlineData("SHADOW", "WHOA", true)]
    [InlineData("SHADOW", "STRIKE", false)]
    [InlineData("SHADOW", "12 345", true)]           // the digits and the space come with every big size
    [InlineData("SHADOW", "DOS\nHA", true)]           // control characters are not drawn
    [InlineData("COIN", "COIN\u2605", false)]         // beyond ASCII
    [InlineData("\u20AC5", "5\u20AC", true)]
    [InlineData("AB", "", true)]
    public void Covers_what_it_was_made_with(string made, string drawn, bool covered)
    {
        var set = GlyphSet.Of("0123456789 ".Select(c => (int)c).ToArray(), Utf8(made))!;
        Assert.Equal(covered, set.Covers(Utf8(drawn)));
    }

    [Fact]
    public void Stops_at_the_zero_that_ends_a_run()
    {
        // A run's buffer is reused: what follows its terminating zero belongs to an older, longer text.
        var set = GlyphSet.Of(Array.Empty<int>(), Utf8("AB"))!;
        Assert.True(set.Covers(System.Text.Encoding.UTF8.GetBytes("BA\0XYZ")));
    }

    [Fact]
    public void Grows_with_new_letters_then_gives_way_to_the_whole_set()
    {
        var set = GlyphSet.Of(Array.Empty<int>(), Utf8("SHADOW"))!;
        var grown = set.With(Utf8("STRIKE"))!;
        Assert.True(grown.Covers(Utf8("SHADOW STRIKE".Replace(" ", ""))));
        Assert.Equal(grown.codepoints.Distinct().OrderBy(c => c), grown.codepoints);   // sorted, no repeats
        Assert.Equal("ADEHIKORSTW".Length, grown.codepoints.Length);

        string many = new(Enumerable.Range(33, GlyphSet.MaxGlyphs + 1).Select(c => (char)c).ToArray());
        Assert.Null(grown.With(Utf8(many)));
    }
}
