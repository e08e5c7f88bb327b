using System.Numerics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Session;
using Shadowstrike.Tools.LevelGen;

// levelgen generate [--out content/levels] [--only 12,13]   lay out the campaign and write the level files
// levelgen render 1 9 10 [--out /tmp/levels] [--content content]  draw committed levels as PNGs
// levelgen check [--content content]                         run the content checker
// levelgen table stats1.json stats2.json ... [--out docs/DIFFICULTY.md] [--solutions content/solutions]
//                                                             the difficulty table from the bot's run reports

string Arg(string name, string fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

string command = args.Length > 0 ? args[0] : "generate";
switch (command)
{
    case "generate":
    {
        string outDir = Arg("--out", "content/levels");
        Directory.CreateDirectory(outDir);
        var only = Arg("--only", "").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToHashSet();
        // --variants 12=3,14=1 tries other layouts than the kept ones (Levels.Variant), to find one that plays to its target.
        var variants = Arg("--variants", "").Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(v => v.Split('=')).ToDictionary(v => int.Parse(v[0]), v => int.Parse(v[1]));
        for (int id = 1; id <= Levels.Count; id++)
        {
            if (only.Count > 0 && !only.Contains(id)) continue;
            var plan = Levels.Plan(id);
            MapData? good = null;
            int attempt = 0;
            string why = "";
            for (; attempt < 400 && good == null; attempt++)
            {
                int variant = variants.TryGetValue(id, out int v) ? v : Levels.Variant(id);
                var map = Levels.Build(plan, id * 7919 + attempt + variant * 100003);
                why = Acceptable(map, plan);
                if (why.Length == 0) good = map;
            }
            if (good == null) { Console.Error.WriteLine($"level {id}: no acceptable layout ({why})"); return 1; }
            File.WriteAllText(Path.Combine(outDir, $"level_{id:000}.json"), LevelFile.Write(good));
            Console.WriteLine($"level {id}: {plan.width}x{plan.height}, {good.listEnemyData.Count} enemies, {good.listObstacleData.Count} obstacles, skill {good.intelligentAmount} (attempt {attempt})");
        }
        return 0;
    }
    case "render":
    {
        string outDir = Arg("--out", "/tmp/levels");
        string content = Arg("--content", "content");
        Directory.CreateDirectory(outDir);
        foreach (var a in args.Skip(1).TakeWhile(a => !a.StartsWith("--")))
        {
            var file = Path.Combine(content, "levels", $"level_{int.Parse(a):000}.json");
            var problems = new ProblemList(file);
            var map = LevelFile.Load(file, problems);
            foreach (var line in problems.Lines) Console.Error.WriteLine(line);
            if (map == null) continue;
            string png = Path.Combine(outDir, $"level_{map.id:000}.png");
            Picture.Save(map, png);
            Console.WriteLine(png);
        }
        return 0;
    }
    case "check":
    {
        var lines = ContentChecker.CheckAll(Arg("--content", "content"));
        foreach (var line in lines) Console.WriteLine(line);
        return lines.Count == 0 ? 0 : 1;
    }
    case "table":
    {
        var reports = args.Skip(1).TakeWhile(a => !a.StartsWith("--")).ToList();
        if (reports.Count == 0) { Console.Error.WriteLine("levelgen table: no run reports given"); return 2; }
        string outFile = Arg("--out", "docs/DIFFICULTY.md");
        var text = new StringWriter();
        bool met = Difficulty.Table(reports, Arg("--solutions", "content/solutions"), Arg("--title", "Difficulty"), text);
        File.WriteAllText(outFile, text.ToString());
        Console.Write(text.ToString());
        return met ? 0 : 1;
    }
    default:
        Console.Error.WriteLine("usage: levelgen generate|render|check|table");
        return 2;
}

// A layout is kept only when the game's own checks pass, it holds what the plan asked for and no walkable
// pocket is cut off from the spawn.
static string Acceptable(MapData map, LevelPlan plan)
{
    var problems = new ProblemList($"level {map.id}");
    if (LevelFile.Parse(LevelFile.Write(map), problems) == null) return problems.Lines[0];
    if (map.listEnemyData.Count != plan.enemies) return $"{map.listEnemyData.Count} of {plan.enemies} enemies placed";
    int lasers = map.listObstacleData.Count(o => o.index == EntityTemplates.LaserDoor);
    if (lasers != plan.laserDoors) return $"{lasers} of {plan.laserDoors} laser doors";
    var grid = WalkGrid.Build(map);
    grid.FloodFrom(new Vector2(map.playerSpawnPosition.X, map.playerSpawnPosition.Z));
    if (grid.ReachedShare() < 0.995f) return "part of the map is cut off";
    // The lesson is laid by hand: its first soldier stands in the yard on purpose, facing away.
    if (plan.id == 1) return MeshCheck.Unreachable(map);
    var opening = Opening.Of(map, grid);
    foreach (var e in map.listEnemyData)
        if (!opening.Fair(new Vector2(e.position.X, e.position.Z), EnemyTemplates.TypeOf(e.id)))
            return $"{EnemyTemplates.TypeOf(e.id)} at {e.position} could see the spawn before the player has had a moment";
    return MeshCheck.Unreachable(map);
}
