using System.Numerics;
using Shadowstrike.Desktop.Rendering;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Scenes;
using Shadowstrike.Game.Services;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Timing;
using Xunit.Abstractions;
using PMaterial = Shadowstrike.Platform.Rendering.Material;

namespace Shadowstrike.Desktop.Tests;

/// <summary>
/// A calm vision cone must stand out on every floor the levels are made of, light tiles and sand included.
/// The figure is the contrast ratio between a floor texel as the renderer lights it under the game scene's
/// sun and ambient, and the same texel with the cone's layers blended over it in the order they are drawn,
/// averaged over the floor's texture. The least a floor may give is <see cref="Least"/>: the pale cone of
/// before gave 1.04 on grass and 1.2 on tiles, which a player took for a trick of the light.
/// </summary>
public class ConeContrastTests(ITestOutputHelper output)
{
    const float Least = 1.5f;

    [Fact]
    public void A_calm_cone_and_a_seeing_one_stand_out_on_every_floor_the_levels_use()
    {
        string content = RepoContent();
        var levels = ContentLibrary.LoadLevels(content, out _);
        int[] floors = levels.SelectMany(l => l.listGroundData).Select(g => g.index).Distinct().Order().ToArray();
        Assert.True(floors.Length >= 3, $"only floors {string.Join(", ", floors)} found in {content}");

        var host = new HeadlessHost();
        host.SetScreenSize(540, 960);
        host.engine.MakeCurrent();
        GameScenes.RegisterLayers();
        host.LoadScene(scene => GameScenes.BuildGame(scene, GameContent.Load(content)), GameScenes.GameSceneIndex, "Game");
        var light = SurfaceLight.Of(RenderRegistry.Of(host.engine));

        var cone = VisionConeTemplate.Create().Instantiate();
        var fov = cone.GetComponent<FieldOfView>()!;
        // Drawn in queue order, the shade first; the fan's colour is the emission the cone sets by its state.
        var drawn = cone.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.sharedMaterial!).OrderBy(m => m.renderQueue).ToArray();
        Assert.Equal(2, drawn.Length);
        PMaterial[] InState(Shadowstrike.Platform.Color colour) => drawn.Select(m =>
        {
            var c = new PMaterial(m);
            if (m.emissionColor.a > 0) c.SetColor(PMaterial.EmissionProperty, colour);
            return c;
        }).ToArray();
        PMaterial[] layers = InState(fov.colorSearching), seeing = InState(fov.colorSeePlayer);

        var templates = LevelTemplates.Build();
        var failures = new List<string>();
        foreach (int index in floors)
        {
            var ground = templates[index].Instantiate().GetComponent<MeshRenderer>()!.sharedMaterial!;
            float calm = MeanContrast(light, ground, layers), seen = MeanContrast(light, ground, seeing);
            output.WriteLine($"{ground.name}: calm {calm:0.00}, seeing {seen:0.00}");
            if (calm < Least) failures.Add($"{ground.name}: calm cone {calm:0.00}");
            if (seen < Least) failures.Add($"{ground.name}: seeing cone {seen:0.00}");
        }
        Assert.True(failures.Count == 0, $"under {Least}: " + string.Join("; ", failures));
    }

    /// <summary>Contrast of each texel with the cone's body (full vertex alpha) over it, averaged.</summary>
    static float MeanContrast(in SurfaceLight light, PMaterial floor, PMaterial[] layers)
    {
        var tex = floor.mainTexture!;
        double sum = 0;
        for (int y = 0; y < tex.height; y++)
            for (int x = 0; x < tex.width; x++)
            {
                Vector3 under = light.LitFloor(tex.GetPixel(x, y), floor.mainColor), over = under;
                foreach (var layer in layers) over = SurfaceLight.UnlitOver(over, layer, 1f);
                sum += SurfaceLight.Contrast(under, over);
            }
        return (float)(sum / (tex.width * tex.height));
    }

    static string RepoContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "levels")) && File.Exists(Path.Combine(d.FullName, "Shadowstrike.sln"))) return candidate;
        }
        throw new DirectoryNotFoundException("the repository's content folder is not above " + AppContext.BaseDirectory);
    }
}
