namespace Shadowstrike.Tools.LevelGen;

/// <summary>
/// Hand-drawn furniture for rooms, one character per 1 x 1 cell, the top row being the far side (high z).
///   .  free             C  crate             B  barrel            P  pillar
///   X  large crate, its top-left cell (x fills the other three cells of the 2 x 2)
///   L  sandbags running along x (l is their second cell)   V  sandbags along z (v is the cell below)
///   W  a run of wall along x (all Ws of a row join)        w  a run of wall along z (all ws of a column join)
///   e  a spot for an enemy                                 g  a post for a guard
/// Centre pieces are laid in the middle of a room, corner pieces into a corner (mirrored to fit it).
/// </summary>
static class RoomTemplates
{
    public sealed record Template(string name, bool corner, string[] rows)
    {
        public int width => rows[0].Length;
        public int depth => rows.Length;
    }

    public static readonly Template[] Centre =
    {
        new("pillar square", false, new[]
        {
            ".......",
            ".P...P.",
            "...e...",
            ".P...P.",
            ".......",
        }),
        new("sandbag line", false, new[]
        {
            ".........",
            ".Ll...Ll.",
            "....e....",
            "...Ll....",
            ".........",
        }),
        new("crate stack", false, new[]
        {
            "......",
            ".Xx.C.",
            ".xx..e",
            "..C...",
            "......",
        }),
        new("office", false, new[]
        {
            "........",
            ".WWWW...",
            ".w.eC...",
            ".w......",
            ".w...B..",
            "........",
        }),
        new("storage aisles", false, new[]
        {
            ".........",
            ".CCC.CCC.",
            ".........",
            "..e...e..",
            ".........",
            ".CCC.CCC.",
            ".........",
        }),
        new("barricade", false, new[]
        {
            "........",
            "..V..C..",
            "..v..e..",
            ".....Ll.",
            ".B......",
            "........",
        }),
        new("twin crates", false, new[]
        {
            ".......",
            ".Xx.Xx.",
            ".xx.xx.",
            "...e...",
            ".......",
        }),
        new("checkpoint", false, new[]
        {
            ".........",
            ".Ll...Ll.",
            "....g....",
            "..P...P..",
            ".........",
        }),
    };

    public static readonly Template[] Corner =
    {
        new("barrels", true, new[] { "BB.", "B..", "..." }),
        new("crate pile", true, new[] { "CCB", "C..", "..." }),
        new("big crate", true, new[] { "XxC", "xx.", "..." }),
        new("guard post", true, new[] { "Ll.", ".g.", "..." }),
        new("pillar", true, new[] { "P..", "...", "..." }),
        new("crate and barrel", true, new[] { "CB.", "...", "..." }),
    };

    /// <summary>The centre of a boss arena: a ring of pillars, sandbag pits and guard posts.</summary>
    public static readonly Template BossHall = new("boss hall", false, new[]
    {
        "............",
        "..P..gg..P..",
        "............",
        ".P.Ll..Ll.P.",
        "..g......g..",
        "......e.....",
        "..g......g..",
        ".P.Ll..Ll.P.",
        "............",
        "..P..gg..P..",
        "............",
    });

    /// <summary>Bonus yards are open ground with a few scattered clusters.</summary>
    public static readonly Template[] Yard =
    {
        new("yard crates", false, new[] { ".....", ".Xx..", ".xxC.", "..B..", "....." }),
        new("yard sandbags", false, new[] { ".....", ".Ll..", "...B.", "....." }),
        new("yard pillar", false, new[] { "...", ".P.", "..." }),
        new("yard barrels", false, new[] { "....", ".BB.", "..B.", "...." }),
        new("yard crate pair", false, new[] { "....", ".CC.", "...." }),
    };
}
