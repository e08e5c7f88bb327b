using System.Numerics;
using Raylib_cs;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.UI;
using Image = Raylib_cs.Image;

namespace Shadowstrike.Desktop.Ui;

/// <summary>
/// Draws the screens' file pictures (the loading screen's still of a level). The files the start-up scene
/// names are read on a worker from the moment the window is open and the scene built (<see cref="StartReading"/>):
/// earlier, the reading competed with building the scene, which then came after the window and held up the
/// first frame. Reading a 540 x 960 PNG takes some 10 ms beside the first frame, and the still only shows
/// from the second, under a veil that lifts over a third of a second.
/// Its texture goes up on the first frame it is drawn in and is let go once no picture has drawn it for a
/// while: the loading screen is shown once a run.
/// </summary>
static class FilePictures
{
    sealed class Entry
    {
        public string path = "";
        public Task reading = Task.CompletedTask;
        public Image image;
        public Texture2D texture;
        public bool uploaded, started;
        public int lastDrawn;
    }

    static readonly List<Entry> entries = new();
    static int frame;
    static bool reading;
    /// <summary>UI frames a texture is kept with no picture drawing it (some ten seconds).</summary>
    const int KeepFrames = 600;

    /// <summary>Makes the screens' file pictures drawn by <paramref name="ui"/>.</summary>
    public static void Install(UiDrawer ui)
    {
        FilePicture.prepare = Prepare;
        ui.RegisterGraphic<FilePicture>(Draw);
    }

    static Entry Prepare(string path, bool start)
    {
        lock (entries)
        {
            for (int i = 0; i < entries.Count; i++) if (entries[i].path == path) return entries[i];
            var e = new Entry { path = path, started = start };
            if (start) e.reading = ReadLater(e);
            entries.Add(e);
            return e;
        }
    }

    static void Prepare(string path) => Prepare(path, start: reading);

    /// <summary>The window is open and the first scene built: the files named so far are read from now on,
    /// and any named later at once.</summary>
    public static void StartReading()
    {
        lock (entries)
        {
            reading = true;
            foreach (var e in entries)
                if (!e.started) { e.started = true; e.reading = ReadLater(e); }
        }
    }

    // A method of its own: a lambda in the callers would make its closure on every call, hits included,
    // and the frame's sweep would allocate once a frame.
    static Task ReadLater(Entry e) => Task.Run(() => Read(e));

    static void Read(Entry e)
    {
        if (!File.Exists(e.path)) { Log.Warning($"Picture {e.path} is missing; the screen shows without it"); return; }
        var image = Raylib.LoadImage(e.path);
        if (image.Width <= 0) { Log.Warning($"Picture {e.path} could not be read"); return; }
        e.image = image;
    }

    static unsafe void Draw(FilePicture picture, UiDrawArgs at)
    {
        var e = Prepare(picture.path, start: true);
        if (!e.started) StartReading();
        e.lastDrawn = frame;
        if (!e.uploaded)
        {
            if (!e.reading.IsCompleted) return;
            e.uploaded = true;
            if (e.image.Width <= 0) return;
            e.texture = Raylib.LoadTextureFromImage(e.image);
            Raylib.SetTextureFilter(e.texture, TextureFilter.Bilinear);
            Raylib.UnloadImage(e.image);
            e.image = default;
        }
        var tex = e.texture;
        if (tex.Id == 0 || at.rect.Width <= 0 || at.rect.Height <= 0) return;
        // Cover the box: keep the picture's shape and cut what overhangs, evenly on both sides.
        float boxAspect = at.rect.Width / at.rect.Height, texAspect = tex.Width / (float)tex.Height;
        Rectangle src = texAspect > boxAspect
            ? new Rectangle((tex.Width - tex.Height * boxAspect) * 0.5f, 0, tex.Height * boxAspect, tex.Height)
            : new Rectangle(0, (tex.Height - tex.Width / boxAspect) * 0.5f, tex.Width, tex.Width / boxAspect);
        var c = picture.color;
        float a = Math.Clamp(c.a * at.alpha, 0f, 1f);
        var tint = new Color((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)(a * 255));
        Raylib.DrawTexturePro(tex, src, at.rect, Vector2.Zero, 0, tint);
    }

    /// <summary>The texture a picture of that file draws now (0 while none is up): kept layers follow it.</summary>
    public static uint TextureOf(string path)
    {
        lock (entries)
            for (int i = 0; i < entries.Count; i++) if (entries[i].path == path) return entries[i].texture.Id;
        return 0;
    }

    /// <summary>Once per UI frame: lets go of the textures no picture has drawn for a while.</summary>
    public static void EndFrame()
    {
        frame++;
        if (entries.Count == 0) return;
        lock (entries)
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.texture.Id == 0 || frame - e.lastDrawn < KeepFrames) continue;
                Raylib.UnloadTexture(e.texture);
                e.texture = default;
                // Drawn again later (the screen shown a second time), it is read again then, and comes up
                // a frame or two after the screen as it did the first time. Read again at once, its decoded
                // pixels (2 MiB for the still) waited in memory for a showing that mostly never comes.
                e.uploaded = false;
                e.started = false;
            }
    }

    /// <summary>What the pictures hold now: textures up, and files read and waiting to go up.</summary>
    internal static (int textures, int images) held
    {
        get
        {
            int textures = 0, images = 0;
            lock (entries)
                foreach (var e in entries)
                {
                    if (e.texture.Id != 0) textures++;
                    if (e.image.Width > 0) images++;
                }
            return (textures, images);
        }
    }

    /// <summary>Frees the textures (before the window closes).</summary>
    public static void Unload()
    {
        lock (entries)
            foreach (var e in entries)
                if (e.texture.Id != 0) { Raylib.UnloadTexture(e.texture); e.texture = default; }
    }
}
