using System.Numerics;
using Shadowstrike.Game;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Animation;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;
using PColor = Shadowstrike.Platform.Color;

namespace Shadowstrike.Desktop.Showcase;

/// <summary>
/// The character rig in the showcase: one figure running in place and one slashing in the 3D gallery,
/// and a card on the UI with a screen view of a third skin, turning to and fro.
/// </summary>
public static class ShowcaseRigs
{
    public static void Build(Canvas? canvas)
    {
        var runner = Figure("Runner", new Vector3(1.7f, 0, 1.3f), "rookie");
        runner.Play(CharacterSkeleton.Run);
        // The runner faces away up the map as the player does; the fighter turns to the camera to show its face.
        var fighter = Figure("Fighter", new Vector3(-1.7f, 0, 1.3f), "samurai");
        fighter.transform.rotation = VectorMath.Euler(0, 160f, 0);
        fighter.Play(CharacterSkeleton.Idle);

        CharacterView? preview = null;
        if (canvas != null)
        {
            var card = UiFactory.CreatePanel("Preview Card", canvas.transform, Vector2.Zero, PColor.FromBytes(36, 40, 64, 230), 40);
            card.rectTransform.Place(new Vector2(1, 1), new Vector2(230, 330), new Vector2(-24, -760), new Vector2(1, 1));
            card.raycastTarget = false;
            var go = new GameObject("Preview", card.transform);
            preview = go.AddComponent<CharacterView>();
            preview.rectTransform.Stretch(10, 10, 10, 10);
            preview.skeletonData = CharacterSkeleton.Shared;
            preview.SetSkin("arctic");
            preview.Play(CharacterSkeleton.Idle);
        }

        var director = new GameObject("Rig Director").AddComponent<ShowcaseRigDirector>();
        director.fighter = fighter;
        director.preview = preview;
    }

    static SkeletonRenderer Figure(string name, Vector3 position, string skin)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var r = go.AddComponent<SkeletonRenderer>();
        r.skeletonData = CharacterSkeleton.Shared;
        r.SetSkin(skin);
        go.AddComponent<BlobShadow>().radius = 0.5f;
        return r;
    }
}
