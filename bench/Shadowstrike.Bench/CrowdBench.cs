using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Scenes;
using Shadowstrike.Game.Services;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Services;
using Shadowstrike.Platform.Storage;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Bench;

/// <summary>
/// The game scene, headless, on the level 49 map with 40 soldiers (its own 19 and copies of them a step
/// aside), the player standing at its spawn: a whole frame of play, patrols, cones and all.
/// <c>-- crowd [frames]</c> prints the update p50 / p99 of the frame with every ray cast through the grid
/// and with the cones' bounded sweep, in alternating blocks of one run; the benchmark below runs the
/// same frame for the check and for BenchmarkDotNet's mean.
/// </summary>
[MemoryDiagnoser]
public class CrowdBench
{
    const int Level = 49, Soldiers = 40;

    HeadlessHost host = null!;
    EnemyController registry = null!;

    [Params(false, true)]
    public bool castEveryRay;

    [GlobalSetup]
    public void Setup()
    {
        Log.toConsole = false;
        var content = GameContent.Load(BenchContent.Repo());
        var map = content.levels.Single(l => l.id == Level);
        var own = map.listEnemyData.ToList();
        for (int i = 0; map.listEnemyData.Count < Soldiers; i++)
        {
            var r = own[i % own.Count];
            float side = i / own.Count % 2 == 0 ? 0.7f : -0.7f;
            map.listEnemyData.Add(new EnemyData { id = r.id, position = r.position + new Vector3(side, 0, 0), rotation = r.rotation + 90 });
        }
        host = new HeadlessHost();
        host.SetScreenSize(540, 960);
        PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, Level);
        Rng.Seed(Level);
        AnalyticsServices.Use(host.engine, new RecordingAnalytics());
        NotificationServices.Use(host.engine, new MemoryNotifications());
        host.engine.MakeCurrent();
        GameScenes.RegisterLayers();
        host.LoadScene(scene => GameScenes.BuildGame(scene, content), GameScenes.GameSceneIndex, "Game");
        var gm = host.engine.Scenes.FindObjectOfType<GameManager>()!;
        registry = gm.enemyController;
        // Past the lobby: its play button, then the entry walk.
        host.Step(60);
        gm.StartGame();
        if (!host.StepUntil(() => gm.player.isReady, 600)) throw new InvalidOperationException("the player never walked in");
        if (registry.listActiveEnemy.Count != Soldiers)
            throw new InvalidOperationException($"{registry.listActiveEnemy.Count} soldiers on the level, want {Soldiers}");
        // The player is no target here: what is measured is a crowd at work, not a level that ends.
        gm.player.gameObject.SetActive(false);
        host.Step(30);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        FieldOfView.castEveryRay = false;
        Log.toConsole = true;
    }

    [Benchmark]
    public int Frame()
    {
        FieldOfView.castEveryRay = castEveryRay;
        host.Step();
        return registry.listActiveEnemy.Count;
    }

    /// <summary>Update p50 / p99 of both builders, in blocks of 500 frames taken in turn.</summary>
    public static void Report(int frames)
    {
        var bench = new CrowdBench();
        bench.Setup();
        var times = new[] { new List<double>(), new List<double>() };
        var watch = new Stopwatch();
        for (int done = 0; done < frames; done += 500)
            for (int k = 0; k < 2; k++)
            {
                FieldOfView.castEveryRay = k == 0;
                for (int f = 0; f < 500; f++)
                {
                    watch.Restart();
                    bench.host.Step();
                    times[k].Add(watch.Elapsed.TotalMilliseconds);
                }
            }
        // The cones' own share: every cone's fan built again, nothing moved, in each mode.
        var cones = bench.registry.listActiveEnemy.Select(e => e.perspective?.fieldOfView).OfType<FieldOfView>().ToArray();
        var fanMs = new double[2];
        for (int k = 0; k < 2; k++)
        {
            FieldOfView.castEveryRay = k == 0;
            watch.Restart();
            for (int pass = 0; pass < 500; pass++)
                foreach (var c in cones) c.BuildFan();
            fanMs[k] = watch.Elapsed.TotalMilliseconds / 500;
        }
        bench.Cleanup();
        string[] names = { "every ray cast", "bounded sweep" };
        Console.WriteLine($"crowd: level {Level} map, {Soldiers} soldiers, {times[0].Count} frames each");
        for (int k = 0; k < 2; k++)
        {
            var t = times[k];
            t.Sort();
            Console.WriteLine($"  {names[k],-15} update p50 {t[t.Count / 2]:0.000} ms  p99 {t[(int)(t.Count * 0.99)]:0.000} ms  max {t[^1]:0.000} ms; " +
                              $"the {cones.Length} fans alone {fanMs[k]:0.000} ms");
        }
    }
}

/// <summary>The repository's content folder, found from the bench's own folder or the working directory.</summary>
static class BenchContent
{
    public static string Repo()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (Directory.Exists(Path.Combine(d.FullName, "content", "levels")) && File.Exists(Path.Combine(d.FullName, "Shadowstrike.sln")))
                    return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content folder of the repository not found");
    }
}
