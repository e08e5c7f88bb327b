using System.Numerics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Tests.Screens;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Storage;
using static Shadowstrike.Game.Tests.Content.ContentFixtures;

namespace Shadowstrike.Game.Tests.Enemies;

/// <summary>
/// The cone built from the colliders gathered once against the cone built by casting every ray through
/// the grid: the same fan, to the bit, and the same verdict, on every shipped level as it is played.
/// </summary>
public class VisionConeSweepTests
{
    [Fact]
    public void The_bounded_sweep_builds_the_same_fans_as_casting_every_ray_on_every_level()
    {
        int fans = 0, cutRays = 0, seeing = 0;
        var failures = new List<string>();
        foreach (var id in ContentLibrary.LoadLevels(RepoContent()).Select(l => l.id))
        {
            var w = new GameWorld(() =>
            {
                PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, id);
                Rng.Seed(id);
            });
            w.UntilReady();
            var registry = w.gm.enemyController!;
            for (int frame = 0; frame < 150 && failures.Count < 5; frame++)
            {
                // Now and then the player stands in front of a guard, so the cones that see it are compared too.
                if (frame % 15 == 0 && registry.listActiveEnemy.Count > 0 && w.player.isReady)
                {
                    var e = registry.listActiveEnemy[frame / 15 % registry.listActiveEnemy.Count];
                    w.player.navMeshAgent!.Warp(e.transform.position + e.transform.forward * 2f);
                }
                w.host.Step();
                foreach (var e in registry.listActiveEnemy)
                {
                    var cone = e.perspective?.fieldOfView;
                    if (cone == null || !cone.gameObject.activeInHierarchy) continue;
                    var (every, everySees) = Build(cone, castEveryRay: true);
                    var (bounded, boundedSees) = Build(cone, castEveryRay: false);
                    fans++;
                    if (everySees) seeing++;
                    for (int i = 0; i < cone.rayEnds.Length; i++)
                        if (Vector3.Distance(cone.rayEnds[i], cone.origin) < cone.viewDistance - 1e-3f) cutRays++;
                    if (everySees != boundedSees || !every.AsSpan().SequenceEqual(bounded))
                    {
                        int at = 0;
                        while (at < every.Length && every[at] == bounded[at]) at++;
                        failures.Add($"level {id} frame {frame} {e.name}: sees {everySees} / {boundedSees}, first difference at vertex {at}");
                    }
                }
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // Not a comparison of empty fields: walls cut rays and the player is seen.
        Assert.True(fans > 10_000 && cutRays > 10_000 && seeing > 100, $"{fans} fans, {cutRays} cut rays, {seeing} seeing the player");
    }

    static (Vector3[] vertices, bool sees) Build(FieldOfView cone, bool castEveryRay)
    {
        // Only the fan: the verdict's shot and alarm would change the world between the two builds.
        var callback = cone.callbackSeePlayer;
        cone.callbackSeePlayer = null;
        FieldOfView.castEveryRay = castEveryRay;
        try
        {
            cone.BuildFan();
            return (cone.vertices.AsSpan(0, cone.vertexIndex).ToArray(), cone.isHitPlayer);
        }
        finally
        {
            FieldOfView.castEveryRay = false;
            cone.callbackSeePlayer = callback;
        }
    }
}
