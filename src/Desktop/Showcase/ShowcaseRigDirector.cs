/*
 * Each frame starts an attack on the fighter when its timer is due and, once that clip has run
 * out, returns it to idle; the preview's yaw comes straight from the clock.
 */
using Shadowstrike.Game;
using Shadowstrike.Platform.Animation;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Desktop.Showcase;

/// <summary>Swings the fighter's blade every couple of seconds and turns the preview.</summary>
public sealed class ShowcaseRigDirector : Component
{
    public SkeletonRenderer? fighter;
    public CharacterView? preview;
    float nextSlash = 0.6f;
    bool slashing;

    protected override void Update()
    {
        float t = engine.Time.time;
        if (fighter != null)
        {
            if (t >= nextSlash)
            {
                fighter.Play(CharacterSkeleton.Attack, restart: true);
                slashing = true;
                // Counted from this frame, so a long frame delays later slashes instead of
                // queueing several.
                nextSlash = t + 1.6f;
            }
            else if (slashing && !fighter.IsPlayingOnce)
            {
                fighter.Play(CharacterSkeleton.Idle);
                slashing = false;
            }
        }
        // Sways between -60 and 10.
        if (preview != null) preview.yaw = -25f + 35f * MathF.Sin(engine.Time.unscaledTime * 0.6f);
    }
}
