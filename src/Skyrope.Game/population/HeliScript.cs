using Skyrope.Game.characters;
using Skyrope.Game.frontend;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;

namespace Skyrope.Game.population;

/// <summary>
/// The damage stages of an enemy helicopter, checked whenever it is hurt: smoke at half health, fire at a quarter,
/// and at the end the wreck falls (the body and the rotor get rigid bodies), explodes and shakes the camera.
/// </summary>
public sealed class HeliScript : Component
{
    public SceneObject? smokeParicle;
    public SceneObject? fireParticle;
    public SceneObject? explosionParticle;
    /// <summary>The rotor, which breaks off and falls on its own when the helicopter is destroyed.</summary>
    public SceneObject? heliWing;
    public CheckEnemyStatusOrHealth? healthScript;

    public const int SmokeHealth = 50;
    public const int FireHealth = 25;
    public const float WingMass = 50f;

    public void CheckHealthStatus()
    {
        if (healthScript == null) return;
        int h = healthScript.npcHealthBarData.health;
        if (h <= SmokeHealth) Show(smokeParicle);
        if (h > FireHealth) return;
        Show(fireParticle);
        if (h > 0 && !healthScript.isDead) return;

        var body = GetComponent<RigidBody>() ?? Object.AddComponent<RigidBody>();
        // a helicopter carried along its route by a kinematic body has to be let go to fall
        if (body.IsKinematic)
        {
            body.IsKinematic = false;
            body.UseGravity = true;
        }
        if (heliWing != null)
        {
            var wing = heliWing.GetComponent<RigidBody>() ?? heliWing.AddComponent<RigidBody>();
            wing.Mass = WingMass;
        }
        Show(explosionParticle);
        var shake = CustomCamShake.instance;
        if (shake != null)
        {
            shake.shakingMagnitude = 0.5f;
            shake.shakingDuration = 0.5f;
        }
    }

    private static void Show(SceneObject? effect)
    {
        if (effect != null && !effect.ActiveSelf) effect.SetActive(true);
    }
}
