namespace Skyrope.Game.population;

/// <summary>A waypoint call a path follower prepares and invokes when it reaches a waypoint.</summary>
public delegate void callMyDefinedMethod();
