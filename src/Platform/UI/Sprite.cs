namespace Shadowstrike.Platform.UI;

/// <summary>The pictures the game draws in code. Shapes fill their box; icons are drawn square in the
/// middle of their box with their own colours (<see cref="Sprite.color"/> and <see cref="Sprite.accent"/>).</summary>
public enum SpriteShape
{
    Rect,
    RoundedRect,
    Circle,
    /// <summary>A ring; <see cref="Sprite.thickness"/> is its width as a fraction of the radius.</summary>
    Ring,
    Coin,
    Skull,
    Heart,
    Star,
    Lock,
    Chest,
    Gear,
    Play,
    Close,
    Check,
    Plus,
    MusicNote,
    Speaker,
    Vibrate,
    Video,
    Diamond,
    Crosshair,
    ArrowLeft,
    Lightning,
}

/// <summary>
/// A picture described as data: a shape and the few values that style it. The desktop turns it into
/// shapes on the GPU; nothing here depends on how. Sizes are in canvas units so a picture keeps its look
/// when the window is resized.
/// </summary>
public sealed record Sprite(string name, SpriteShape shape)
{
    /// <summary>Main colour (multiplied by the image's colour).</summary>
    public Color color { get; init; } = Color.white;
    /// <summary>Second colour of icons (the rim of a coin, the eyes of a skull).</summary>
    public Color accent { get; init; } = new(0, 0, 0, 0.35f);
    /// <summary>Corner radius of rounded boxes in canvas units; below zero rounds the short side fully (a pill).</summary>
    public float cornerRadius { get; init; } = 40f;
    /// <summary>Ring width as a fraction of the radius.</summary>
    public float thickness { get; init; } = 0.25f;
    public Color outlineColor { get; init; } = Color.clear;
    public float outlineWidth { get; init; }
    /// <summary>A darker copy of the shape under it, offset down by this many units: the lip of a bold button.</summary>
    public float shadowOffset { get; init; }
    public Color shadowColor { get; init; } = new(0, 0, 0, 0.35f);
    /// <summary>A soft light band over the top half, for a glossy button face.</summary>
    public bool gloss { get; init; }

    /// <summary>Words printed across the picture (a streak badge, a stage banner); may hold rich-text tags.</summary>
    public string? label { get; init; }
    public Color labelColor { get; init; } = Color.white;
    /// <summary>Height of the label's letters as a fraction of the picture's height.</summary>
    public float labelSize { get; init; } = 0.42f;
    public Color labelOutline { get; init; } = new(0, 0, 0, 0.6f);

    public bool isIcon => shape > SpriteShape.Ring;
}

/// <summary>The stock pictures of the game's screens.</summary>
public static class Sprites
{
    static readonly Color Gold = Color.FromBytes(255, 196, 38);
    static readonly Color GoldDark = Color.FromBytes(214, 131, 14);

    public static readonly Sprite panel = new("panel", SpriteShape.RoundedRect) { cornerRadius = 48 };
    public static readonly Sprite button = new("button", SpriteShape.RoundedRect) { cornerRadius = 44, shadowOffset = 12, gloss = true };
    public static readonly Sprite pill = new("pill", SpriteShape.RoundedRect) { cornerRadius = -1 };
    public static readonly Sprite circle = new("circle", SpriteShape.Circle);
    public static readonly Sprite ring = new("ring", SpriteShape.Ring) { thickness = 0.22f };

    public static readonly Sprite coin = new("coin", SpriteShape.Coin) { color = Gold, accent = GoldDark };
    public static readonly Sprite skull = new("skull", SpriteShape.Skull) { color = Color.FromBytes(245, 245, 250), accent = Color.FromBytes(40, 36, 52) };
    public static readonly Sprite heart = new("heart", SpriteShape.Heart) { color = Color.FromBytes(244, 67, 84), accent = Color.FromBytes(255, 160, 170) };
    public static readonly Sprite star = new("star", SpriteShape.Star) { color = Gold, accent = GoldDark };
    public static readonly Sprite lockIcon = new("lock", SpriteShape.Lock) { color = Color.FromBytes(250, 250, 255), accent = Color.FromBytes(120, 120, 140) };
    public static readonly Sprite chest = new("chest", SpriteShape.Chest) { color = Color.FromBytes(176, 98, 44), accent = Gold };
    public static readonly Sprite gear = new("gear", SpriteShape.Gear) { color = Color.white, accent = new Color(0, 0, 0, 0) };
    public static readonly Sprite play = new("play", SpriteShape.Play) { color = Color.white };
    public static readonly Sprite close = new("close", SpriteShape.Close) { color = Color.white };
    public static readonly Sprite check = new("check", SpriteShape.Check) { color = Color.white };
    public static readonly Sprite plus = new("plus", SpriteShape.Plus) { color = Color.white };
    public static readonly Sprite music = new("music", SpriteShape.MusicNote) { color = Color.white };
    public static readonly Sprite speaker = new("speaker", SpriteShape.Speaker) { color = Color.white };
    public static readonly Sprite vibrate = new("vibrate", SpriteShape.Vibrate) { color = Color.white };
    public static readonly Sprite video = new("video", SpriteShape.Video) { color = Color.white, accent = Color.FromBytes(60, 60, 80) };
    public static readonly Sprite diamond = new("diamond", SpriteShape.Diamond) { color = Color.FromBytes(90, 220, 255), accent = Color.FromBytes(200, 248, 255) };
    public static readonly Sprite crosshair = new("crosshair", SpriteShape.Crosshair) { color = Color.white };
    public static readonly Sprite back = new("back", SpriteShape.ArrowLeft) { color = Color.white };
    public static readonly Sprite lightning = new("lightning", SpriteShape.Lightning) { color = Gold, accent = GoldDark };

    /// <summary>A rounded badge with words on it, for pictures that are mostly lettering.</summary>
    public static Sprite Badge(string name, string label, Color color, Color? labelColor = null) =>
        new(name, SpriteShape.RoundedRect)
        {
            color = color, cornerRadius = -1, shadowOffset = 10, gloss = true,
            outlineWidth = 8, outlineColor = Color.white,
            label = label, labelColor = labelColor ?? Color.white,
        };
}

/// <summary>The inline pictures of rich text, by index: 0 the coin, 1 the kill count.</summary>
public sealed class TextSprites
{
    readonly Sprite[] sprites;

    public TextSprites(params Sprite[] sprites) { this.sprites = sprites; }

    public static readonly TextSprites standard = new(Sprites.coin, Sprites.skull, Sprites.heart, Sprites.star, Sprites.diamond);

    public int count => sprites.Length;

    /// <summary>The picture at <paramref name="index"/>, or none for an index the sheet does not have.</summary>
    public Sprite? Get(int index) => index >= 0 && index < sprites.Length ? sprites[index] : null;
}
