using System.Numerics;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Animation;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Effects;

/// <summary>
/// The body left where a figure died: a stand-in in the dead figure's looks (the figure itself leaves play at
/// once) that topples away from the blow, lies a moment and fades into the ground. A body that does not fade
/// (the character's) lies until <see cref="Clear"/>.
/// </summary>
public sealed class FallenBody : Component
{
    public SkeletonRenderer figure = null!;
    public BlobShadow shadow = null!;

    /// <summary>Seconds the topple takes, gathering speed as a falling body does.</summary>
    public const float fallSeconds = 0.38f;
    /// <summary>When the fade starts and how long it takes (after the death).</summary>
    public const float fadeFrom = 0.9f, fadeSeconds = 0.8f;
    /// <summary>How far over the body goes: a little short of flat, so the far side of the figure stays above the floor.</summary>
    public const float fallDegrees = 84f;

    float age;
    bool fades;
    Quaternion standing;
    Vector3 axis;
    Color look;
    float shadowOpacity;

    public bool isFalling => gameObject.activeSelf;
    /// <summary>Degrees the body has tipped over so far.</summary>
    public float tilt { get; private set; }
    /// <summary>What is left of the body, 1 standing to 0 gone.</summary>
    public float opacity => figure.tint.a;

    protected override void Awake()
    {
        shadowOpacity = shadow.opacity;
    }

    /// <summary>
    /// Lays the body down where <paramref name="dead"/> stood, in its skin and colours, toppling away from
    /// <paramref name="blowFrom"/> (the killer's position; the figure's own back when it is the same spot).
    /// </summary>
    public void Fall(SkeletonRenderer dead, Vector3 blowFrom, bool fade, Color tint)
    {
        var from = dead.transform;
        Vector3 feet = from.position;
        transform.position = feet;
        standing = from.rotation;
        transform.rotation = standing;
        figure.transform.localScale = from.lossyScale;
        figure.SetSkin(dead.skinName ?? "");
        figure.emission = dead.emission;
        figure.black = dead.black;
        look = dead.tint * tint;
        figure.tint = look;
        Vector3 away = feet - blowFrom;
        away.Y = 0;
        if (away.LengthSquared() < 1e-4f) away = -from.forward;
        away.Y = 0;
        away = away.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(away);
        // Tipping about this axis through the feet swings the head along `away`.
        axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, away));
        fades = fade;
        age = 0;
        tilt = 0;
        shadow.opacity = shadowOpacity;
        gameObject.SetActive(true);
    }

    /// <summary>Takes the body away at once (the character revived).</summary>
    public void Clear()
    {
        if (gameObject.activeSelf) gameObject.SetActive(false);
    }

    protected override void Update()
    {
        age += Time.deltaTime;
        float f = Mathf.Clamp01(age / fallSeconds);
        tilt = fallDegrees * f * f;
        transform.rotation = Quaternion.CreateFromAxisAngle(axis, tilt * Mathf.Deg2Rad) * standing;
        if (!fades) return;
        float left = 1f - Mathf.Clamp01((age - fadeFrom) / fadeSeconds);
        figure.tint = look.WithAlpha(look.a * left);
        shadow.opacity = shadowOpacity * left;
        if (left <= 0f) gameObject.SetActive(false);
    }
}
