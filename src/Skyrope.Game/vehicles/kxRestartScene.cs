using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Input;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.Scenes;

namespace Skyrope.Game.vehicles;

/// <summary>
/// Keys for developers, working only while <see cref="DevelopmentAids.Enabled"/>: <see cref="restartKey"/> loads
/// the active scene afresh, <see cref="breakKey"/> stops game time and a second press lets it run on, and
/// <see cref="deadKey"/> deals <see cref="DeadDamage"/> to <see cref="character"/>. With the aids on, debug drawing
/// is switched on too.
/// </summary>
public sealed class kxRestartScene : Component
{
    public const int DeadDamage = 1000000;

    public Key restartKey = Key.Insert;
    public Key breakKey = Key.Delete;
    public Key deadKey = Key.Home;
    public HealthController? character;

    [NonSerialized] private float _scaleBeforeBreak = -1f;

    protected override void OnFirstActive()
    {
        if (DevelopmentAids.Enabled && DebugLines.Current is { } lines) lines.Enabled = true;
    }

    protected override void OnFrame()
    {
        if (!DevelopmentAids.Enabled) return;
        if (Input.WasKeyPressed(restartKey))
        {
            Log.Info($"development: reloading scene '{GameScenes.Active.Name}'");
            GameScenes.Load(GameScenes.Active.Name);
        }
        if (Input.WasKeyPressed(breakKey)) Break();
        if (Input.WasKeyPressed(deadKey) && character != null && !character.IsDead)
            character.TakeDamage(new DamageRecord(DeadDamage));
    }

    private void Break()
    {
        if (_scaleBeforeBreak < 0f)
        {
            _scaleBeforeBreak = GameTime.Scale;
            GameTime.Scale = 0f;
        }
        else
        {
            GameTime.Scale = _scaleBeforeBreak;
            _scaleBeforeBreak = -1f;
        }
    }
}
