namespace Skyrope.Game.characters;

/// <summary>Who a <see cref="CustomAiEnemy"/> is: a hunting enemy, or a civilian that only carries the component.</summary>
public enum NPCAiBehaviour
{
    HumanoidEnemy = 0,
    Civilian = 1,
}
