using System.Numerics;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Game.Enemies;

/// <summary>
/// The enemy's eyes: works out how wide and how far this enemy sees on this level, creates its vision cone
/// and keeps the cone at the enemy's eyes, turned with the enemy.
/// </summary>
public sealed class Perspective : Component
{
    /// <summary>Template of the cone object (a <see cref="FieldOfView"/> on its root).</summary>
    public Template fovPrefab = null!;
    /// <summary>Opening angle in whole degrees.</summary>
    public int fov = 60;
    public float viewDistance = 4f;
    public Enemy enemy = null!;
    /// <summary>How far this kind sees for the level's intelligence; set by the template.</summary>
    public SightRule sight;
    /// <summary>The cone, made from <see cref="fovPrefab"/> by <see cref="Initial"/>; none before.</summary>
    public FieldOfView? fieldOfView;

    /// <summary>Sets the enemy's sight for the level's intelligence and creates its cone (once).</summary>
    public void Initial()
    {
        // A sharper guard sees wider: one degree more for each full ten points of intelligence above 50,
        // one less for each full ten below. So 41 to 59 see 60 degrees, 40 sees 59 and 70 sees 62.
        float a = enemy.intelligentAmount;
        fov = 60 + (int)((a - 50f) / 10f);
        viewDistance = sight.ViewDistance(a);

        if (fieldOfView == null || !IsAlive(fieldOfView))
        {
            fieldOfView = null;
            var go = fovPrefab.Instantiate(enemy.enemyController?.fovHolder);
            fieldOfView = go.GetComponent<FieldOfView>();
            if (fieldOfView == null)
            {
                Log.Error($"{fovPrefab}: no FieldOfView on its root");
                Destroy(go);
                return;
            }
            go.name = $"FieldOfView ({gameObject.name})";
        }
        fieldOfView.gameObject.SetActive(true);
        fieldOfView.enemy = enemy;
        fieldOfView.SetFoV(fov);
        fieldOfView.SetViewDistance(viewDistance);
        fieldOfView.SetCallbackSeePlayer(enemy.AttackPlayer);
        UpdateFOV();
    }

    /// <summary>Puts the cone's apex at the enemy's eyes and turns it with the enemy.</summary>
    public void UpdateFOV()
    {
        if (fieldOfView == null) return;
        fieldOfView.SetOrigin(transform.position + new Vector3(0, Enemy.eyeHeight, 0));
        fieldOfView.SetAimDirection(GetAimDir());
    }

    public Vector3 GetAimDir() => transform.forward * viewDistance;
}
