using Skyrope.Game.frontend;
using Skyrope.Game.population;
using Skyrope.Game.session;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.missions;

/// <summary>The outbreak mission: fought at night through night vision.</summary>
public class Pandemic : MissionScriptGeneric { }
