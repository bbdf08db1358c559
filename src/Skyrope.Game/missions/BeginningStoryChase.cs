namespace Skyrope.Game.missions;

/// <summary>The opening story chase: the hero follows chase points across the city.</summary>
public class BeginningStoryChase : MissionScriptGeneric { }
