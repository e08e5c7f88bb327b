/*
 * Paints the map into an RGB buffer in layers, each covering the last: ground with cut-off cells,
 * then obstacles and helicopter lines, then enemies, then the spawn. Save's local functions share
 * that buffer and its size; P turns map x and z into a pixel, and Dot writes one. Write then
 * encodes the finished buffer as a PNG by hand, building each chunk from Chunk, BE and Crc.
 */
using System.IO.Compression;
using System.Numerics;
using Shadowstrike.Game.Content;
using Shadowstrike.Game.Session;
using EnemyType = Shadowstrike.Game.Enemies.Enemy.EnemyType;

namespace Shadowstrike.Tools.LevelGen;

/// <summary>Draws a level from above (far edge at the top) into a PNG, so a layout can be judged by eye.</summary>
static class Picture
{
    /// <summary>
    /// Pixels per map unit; a map 10 units wide gives 240 pixels.
    /// </summary>
    const int Scale = 24;

    public static void Save(MapData map, string path)
    {
        int w = (int)(map.width * Scale), h = (int)(map.height * Scale);
        // Three bytes a pixel, top row first with no padding, which is the layout Write slices
        // into rows.
        var px = new byte[w * h * 3];

        void Dot(int x, int y, (byte r, byte g, byte b) c)
        {
            // Discs and lines may run over the border. Without the x test a dot past the right
            // edge would land on the next row.
            if (x < 0 || y < 0 || x >= w || y >= h) return;
            int k = (y * w + x) * 3;
            px[k] = c.r; px[k + 1] = c.g; px[k + 2] = c.b;
        }
        (int x, int y) P(Vector2 p) => ((int)(p.X * Scale), h - 1 - (int)(p.Y * Scale));

        var grid = WalkGrid.Build(map);
        // The flood has to run before ReachedCell is asked below, or no cell would be told apart
        // from a cut-off one.
        grid.FloodFrom(new Vector2(map.playerSpawnPosition.X, map.playerSpawnPosition.Z));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Undoes P at the pixel's centre, with rows flipped: for h = 240, row 239 gives z
                // of about 0.02 and row 0 about 9.98.
                var p = new Vector2((x + 0.5f) / Scale, (h - 1 - y + 0.5f) / Scale);
                var c = (r: (byte)20, g: (byte)20, b: (byte)24);
                // Where grounds overlap the last in the list wins; a pixel on none keeps the dark
                // background. The shade alternates by whole map unit.
                foreach (var g in map.listGroundData)
                    if (MathF.Abs(p.X - g.position.X) <= g.size.X / 2 && MathF.Abs(p.Y - g.position.Z) <= g.size.Z / 2)
                        c = Ground(g.index, ((int)p.X + (int)p.Y) % 2 == 0);
                int ci = (int)(p.X / WalkGrid.CellSize), cj = (int)(p.Y / WalkGrid.CellSize);
                // The index tests come first, so no cell beyond the grid's far edges is looked up.
                if (ci < grid.CellsX && cj < grid.CellsZ && grid.WalkableCell(ci, cj) && !grid.ReachedCell(ci, cj))
                    c = (200, 60, 200); // walkable but cut off from the spawn
                Dot(x, y, c);
            }

        foreach (var o in map.listObstacleData)
        {
            var t = EntityTemplates.Get(o.index);
            if (t.kind == EntityKind.Helicopter)
            {
                var dir = Footprint.Forward(o.rotation + 180);
                var start = new Vector2(o.position.X, o.position.Z);
                // The line runs 80 units both ways through the helicopter's position, and Dot
                // clips what lies outside. A step is 1.2 pixels, so the second dot beside each one
                // helps close gaps.
                for (float s = -80; s < 80; s += 0.05f)
                {
                    var (x, y) = P(start + dir * s);
                    // Dashes are a quarter unit, 6 pixels: s from 0 to 0.25 is drawn, 0.25 to 0.5
                    // skipped.
                    if (((int)(s * 4) & 1) == 0) { Dot(x, y, (60, 120, 255)); Dot(x + 1, y, (60, 120, 255)); }
                }
                continue;
            }
            var f = Footprint.Of(o);
            var (min, max) = f.Bounds();
            var colour = Obstacle(o.index);
            // Rows are flipped, so the corner with the highest z gives the smallest y and starts
            // the loop.
            for (int y = P(max).y; y <= P(min).y; y++)
                for (int x = P(min).x; x <= P(max).x; x++)
                {
                    var p = new Vector2((x + 0.5f) / Scale, (h - 1 - y + 0.5f) / Scale);
                    // The second sample lies about 1.4 pixels to the right and down; if it falls
                    // outside the footprint, the pixel is on that edge and is darkened to give
                    // relief.
                    if (f.Distance(p) <= 0) Dot(x, y, f.Distance(p + new Vector2(0.06f, -0.06f)) > 0 ? Darker(colour) : colour);
                }
        }

        foreach (var e in map.listEnemyData)
        {
            var c = Enemy(e.id);
            var p = new Vector2(e.position.X, e.position.Z);
            Disc(p, 0.4f, c);
            var fwd = Footprint.Forward(e.rotation);
            for (float s = 0; s < 1.1f; s += 0.02f) { var (x, y) = P(p + fwd * s); Dot(x, y, (255, 255, 255)); Dot(x + 1, y, (255, 255, 255)); }
        }
        Disc(new Vector2(map.playerSpawnPosition.X, map.playerSpawnPosition.Z), 0.45f, (40, 230, 90));

        void Disc(Vector2 centre, float r, (byte, byte, byte) c)
        {
            var (cx, cy) = P(centre);
            // Truncated to whole pixels: 0.4 gives 9, with the dark rim starting 7 pixels from the
            // centre.
            int rr = (int)(r * Scale);
            for (int dy = -rr; dy <= rr; dy++)
                for (int dx = -rr; dx <= rr; dx++)
                    if (dx * dx + dy * dy <= rr * rr) Dot(cx + dx, cy + dy, dx * dx + dy * dy >= (rr - 2) * (rr - 2) ? ((byte)10, (byte)10, (byte)10) : c);
        }

        Write(path, w, h, px);
    }

    static (byte, byte, byte) Ground(int index, bool alt)
    {
        var c = index switch
        {
            EntityTemplates.GroundGrass => (r: 96, g: 150, b: 72),
            EntityTemplates.GroundSand => (r: 196, g: 170, b: 120),
            EntityTemplates.GroundTiles => (r: 150, g: 160, b: 170),
            _ => (r: 92, g: 96, b: 104),
        };
        // The highest base value is 196, so adding 8 stays within a byte.
        int d = alt ? 8 : 0;
        return ((byte)(c.r + d), (byte)(c.g + d), (byte)(c.b + d));
    }

    static (byte, byte, byte) Obstacle(int index) => index switch
    {
        >= EntityTemplates.Wall1 and <= EntityTemplates.Wall6 => (228, 222, 210),
        EntityTemplates.Crate or EntityTemplates.CrateLarge => (176, 112, 56),
        EntityTemplates.Barrel => (200, 60, 50),
        EntityTemplates.Pillar => (80, 86, 110),
        EntityTemplates.LowCover => (150, 140, 90),
        EntityTemplates.LaserDoor => (255, 30, 30),
        _ => (255, 0, 255),
    };

    static (byte, byte, byte) Darker((byte r, byte g, byte b) c) => ((byte)(c.r * 0.6), (byte)(c.g * 0.6), (byte)(c.b * 0.6));

    static (byte, byte, byte) Enemy(int id) => (EnemyType)id switch
    {
        EnemyType.Normal => (230, 50, 50),
        EnemyType.GoldBonus => (255, 210, 0),
        EnemyType.Guard => (140, 60, 220),
        EnemyType.GuardBounce => (255, 140, 0),
        _ => (255, 0, 255),
    };

    static void Write(string path, int w, int h, byte[] rgb)
    {
        using var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            // Every PNG row starts with a filter byte; 0 means the row is stored unfiltered.
            raw.WriteByte(0);
            raw.Write(rgb, y * w * 3, w * 3);
        }
        byte[] compressed;
        using (var z = new MemoryStream())
        {
            // The compressor must be closed before ToArray, since closing writes its last bytes;
            // leaveOpen keeps the memory stream usable.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zs);
            compressed = z.ToArray();
        }
        using var f = File.Create(path);
        f.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BE(ihdr, 0, (uint)w); BE(ihdr, 4, (uint)h);
        // Eight bits a channel, colour type 2 for RGB; the three bytes left at zero select the
        // standard compression and filtering, without interlacing.
        ihdr[8] = 8; ihdr[9] = 2;
        Chunk(f, "IHDR", ihdr);
        Chunk(f, "IDAT", compressed);
        Chunk(f, "IEND", Array.Empty<byte>());
    }

    /// <summary>
    /// Writes the highest byte first, as PNG requires: 800 becomes 0, 0, 3, 32.
    /// </summary>
    static void BE(byte[] b, int at, uint v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }

    /// <summary>
    /// The length counts only the data, while the checksum covers the type and the data but not the
    /// length.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BE(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc(head.AsSpan(4, 4), data);
        var tail = new byte[4];
        BE(tail, 0, crc);
        s.Write(tail);
    }

    /// <summary>
    /// Standard CRC-32, bit by bit. The running value carries over from the first span to the
    /// second, so the result equals that of both joined.
    /// </summary>
    static uint Crc(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        uint c = 0xFFFFFFFF;
        foreach (var span in new[] { a.ToArray(), b.ToArray() })
            foreach (byte x in span)
            {
                c ^= x;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        return c ^ 0xFFFFFFFF;
    }
}
