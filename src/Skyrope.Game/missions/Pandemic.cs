namespace Skyrope.Game.missions;

/// <summary>
/// The outbreak mission: fought at night through night vision, which the handler switches off when the last of
/// the infected falls.
/// </summary>
public class Pandemic : MissionScriptGeneric
{
    protected override void OnFirstActive()
    {
        if (missionsHandlerRef == null) missionsHandlerRef = MissionsHandler.instance;
    }
}
