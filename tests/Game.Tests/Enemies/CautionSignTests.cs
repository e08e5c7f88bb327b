using System.Numerics;
using Shadowstrike.Platform.Rendering;

namespace Shadowstrike.Game.Tests.Enemies;

public class CautionSignTests
{
    [Fact]
    public void An_alerted_enemy_shows_a_flat_warning_sign_turned_to_the_camera()
    {
        var w = EnemyLevel.With(0, EnemyLevel.At(0, 5, 15), EnemyLevel.At(0, 2, 17));
        var registry = EnemyLevel.Play(w);
        var e = registry.listActiveEnemy[0];
        e.Alert(false);
        w.host.Step(2);
        var sign = e.goImgCaution!;
        Assert.True(sign.activeInHierarchy);
        var cam = w.gm.cameraManager.mainCamera!;
        // Facing the camera: its face is square to the view, whatever way the soldier turns.
        Assert.True(Vector3.Dot(sign.transform.forward, cam.transform.forward) > 0.999f);
        // A mark drawn over a yellow face, not one plain yellow shape.
        var parts = sign.GetComponentsInChildren<MeshRenderer>();
        Assert.Contains(parts, r => r.sharedMaterial!.color.r > 0.9f && r.sharedMaterial.color.b < 0.2f);
        Assert.Contains(parts, r => r.sharedMaterial!.color.r < 0.2f);
    }
}
