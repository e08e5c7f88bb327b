using System.Numerics;

namespace Shadowstrike.Game;

/// <summary>
/// What the player sees of a level when play starts, worked out from the camera's pose alone: the patch of
/// ground the whole view covers, and the part of it clear of the HUD's top bar and of the banner along the
/// bottom while one shows (the safe area). The camera frames the character inside the safe area
/// (<see cref="SafeCameraZ"/>, which the follow uses too); the level tool uses the view to keep every guard
/// either clearly in sight or wholly off screen at the start, never half hidden under the bar or the banner.
/// The game's camera is built from the same pose.
/// </summary>
public readonly struct OpeningView
{
    public const float CameraHeight = 16f, CameraPitch = 72f, CameraFov = 44f;
    /// <summary>How far behind the character the camera follows, along z.</summary>
    public const float FollowBehind = 1.5f;
    /// <summary>Share of the view's height the HUD's top bar (health and kill count) covers at the top.</summary>
    public const float HudTopShare = 90f / 960f;
    /// <summary>Share of the view's height the banner advert covers along the bottom while it shows (170 of 1920).</summary>
    public const float BannerShare = 170f / 1920f;
    /// <summary>The window's shape the level tool plans for: the default portrait window.</summary>
    public const float PortraitAspect = 540f / 960f;
    /// <summary>How far round its feet the character must show: its shadow and a little to spare.</summary>
    public const float CharacterRadius = 0.6f;

    /// <summary>The camera's ground point straight below it, at the start of play.</summary>
    public readonly Vector2 camera;
    readonly float aspect;
    /// <summary>Share of the view's height covered at the bottom (the banner, 0 while none shows).</summary>
    readonly float bottomShare;

    OpeningView(Vector2 camera, float aspect, float bottomShare) { this.camera = camera; this.aspect = aspect; this.bottomShare = bottomShare; }

    /// <summary>
    /// The opening view of a map <paramref name="width"/> wide with the character at <paramref name="spawn"/>
    /// (x, z), with <paramref name="bannerShare"/> of the view's height covered by a banner at the bottom.
    /// </summary>
    public static OpeningView Of(float width, Vector2 spawn, float aspect = PortraitAspect, float bannerShare = 0f)
    {
        var v = new OpeningView(Vector2.Zero, aspect, bannerShare);
        // The follow's bounds (CameraManager.ComputeBounds): the view may show half a unit beyond the edges.
        var nearRow = v.Ground(0.5f, 0f) - Vector2.Zero;
        var farLeft = v.Ground(0f, 1f);
        var nearLeft = v.Ground(0f, 0f);
        float widestLeft = MathF.Min(nearLeft.X, farLeft.X), widestRight = -widestLeft;
        float lowX = -CameraManager.viewMargin - widestLeft, highX = width + CameraManager.viewMargin - widestRight;
        float x = lowX < highX ? Math.Clamp(spawn.X, lowX, highX) : width / 2f;
        float z = MathF.Max(spawn.Y - FollowBehind, -CameraManager.viewMargin - nearRow.Y);
        // Where the camera starts, far behind, it is only on its way: the framing holds where it settles.
        if (float.IsFinite(spawn.Y)) z = SafeCameraZ(z, spawn.Y, RowZ(bannerShare), RowZ(1f - HudTopShare));
        return new OpeningView(new Vector2(x, z), aspect, bannerShare);
    }

    /// <summary>
    /// z of the ground seen at the viewport row <paramref name="v"/> (0 at the bottom, 1 at the top) of the
    /// middle column, relative to the camera's ground point.
    /// </summary>
    public static float RowZ(float v) => new OpeningView(Vector2.Zero, PortraitAspect, 0f).Ground(0.5f, v).Y;

    /// <summary>
    /// The camera's z nearest <paramref name="cameraZ"/> that frames a character standing at
    /// <paramref name="targetZ"/> inside the safe rows, whose ground lies at <paramref name="safeNearZ"/> and
    /// <paramref name="safeFarZ"/> relative to the camera: its feet, shadow included, above the banner and
    /// its head below the HUD's bar. The safe area wins over the map's margins: a little ground beyond an
    /// edge may show, the character is never hidden.
    /// </summary>
    public static float SafeCameraZ(float cameraZ, float targetZ, float safeNearZ, float safeFarZ)
    {
        // The head is seen against the ground farther off than the feet, by the eye's height over the head's.
        float headScale = CameraHeight / (CameraHeight - BodyHeight);
        float lowest = targetZ + CharacterRadius - safeFarZ / headScale;
        float highest = targetZ - CharacterRadius - safeNearZ;
        return lowest <= highest ? Math.Clamp(cameraZ, lowest, highest) : (lowest + highest) / 2f;
    }

    /// <summary>
    /// The ground point (x, z) under the viewport point (<paramref name="u"/>, <paramref name="v"/>), both
    /// 0 to 1 from the bottom-left corner, for a pinhole camera at <see cref="CameraHeight"/> pitched down by
    /// <see cref="CameraPitch"/> degrees.
    /// </summary>
    public Vector2 Ground(float u, float v)
    {
        float th = MathF.Tan(CameraFov * MathF.PI / 360f);
        float x = (u * 2f - 1f) * th * aspect, y = (v * 2f - 1f) * th;
        float p = CameraPitch * MathF.PI / 180f;
        float dy = y * MathF.Cos(p) - MathF.Sin(p), dz = y * MathF.Sin(p) + MathF.Cos(p);
        float t = CameraHeight / -dy;
        return new Vector2(camera.X + x * t, camera.Y + dz * t);
    }

    /// <summary>Whether a body of radius <paramref name="r"/> at <paramref name="p"/> lies wholly inside the viewport rows <paramref name="v0"/> to <paramref name="v1"/>.</summary>
    bool Inside(Vector2 p, float r, float v0, float v1)
    {
        var n = Ground(0.5f, v0);
        var f = Ground(0.5f, v1);
        if (p.Y - r < n.Y || p.Y + r > f.Y) return false;
        // The rows widen linearly from near to far.
        float s = (p.Y - n.Y) / (f.Y - n.Y);
        float half = Lerp(Ground(1f, v0).X - n.X, Ground(1f, v1).X - f.X, s);
        return MathF.Abs(p.X - camera.X) + r <= half;
    }

    /// <summary>Whether any of a body of radius <paramref name="r"/> at <paramref name="p"/> shows anywhere on the screen.</summary>
    public bool Shows(Vector2 p, float r) => !OutsideAll(p, r) || !OutsideAll(Head(p), r);

    /// <summary>A soldier's height, head included: its head shows farther up the screen than its feet.</summary>
    public const float BodyHeight = 1.8f;

    /// <summary>Whether the body, feet to head, shows whole in the safe area: on screen, clear of the HUD's top bar and of the banner.</summary>
    public bool InSafeArea(Vector2 p, float r) => Inside(p, r, bottomShare, 1f - HudTopShare) && Inside(Head(p), r, bottomShare, 1f - HudTopShare);

    /// <summary>The ground point the head of a body standing at <paramref name="p"/> is seen against.</summary>
    Vector2 Head(Vector2 p)
    {
        // The line from the eye through the head, carried on down to the ground.
        float s = CameraHeight / (CameraHeight - BodyHeight);
        return camera + (p - camera) * s;
    }

    bool OutsideAll(Vector2 p, float r)
    {
        var n = Ground(0.5f, 0f);
        var f = Ground(0.5f, 1f);
        if (p.Y + r < n.Y || p.Y - r > f.Y) return true;
        float s = Math.Clamp((p.Y - n.Y) / (f.Y - n.Y), 0f, 1f);
        float half = Lerp(Ground(1f, 0f).X - n.X, Ground(1f, 1f).X - f.X, s);
        return MathF.Abs(p.X - camera.X) - r > half;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
