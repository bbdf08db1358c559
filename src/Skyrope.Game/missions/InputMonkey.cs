using System.Numerics;
using Skyrope.Game.platform;
using Skyrope.Game.session;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;

namespace Skyrope.Game.missions;

/// <summary>
/// Plays the game at random, but as a restless player might: runs about, looks around, jumps, swings and zips, hits
/// and shoots, changes weapons, pauses and resumes, heads for a mission's marker and fights its enemies for a while,
/// and presses whatever the panels offer (restart, back to the missions, continue), finding its way from the main
/// menu back into a level. Everything goes through the input actions and the pointer. Its choices follow
/// <see cref="Seed"/>; it measures how far the hero got from where it started.
/// </summary>
public sealed class InputMonkey : Component
{
    public int Seed = 1;

    /// <summary>Missions it saw start and end.</summary>
    public int MissionsStarted { get; private set; }
    public int MissionsEnded { get; private set; }
    /// <summary>The furthest the hero got from where it first stood in a level, in metres.</summary>
    public float FurthestDistance { get; private set; }
    /// <summary>The things it did, by name.</summary>
    public int Acts { get; private set; }

    [NonSerialized] private Random? _random;
    [NonSerialized] private bool _running, _onMission, _fighting, _heading, _moveSet;
    [NonSerialized] private double _nextAct, _until;
    [NonSerialized] private Vector2 _lookPerFrame;
    [NonSerialized] private Vector3? _origin;
    [NonSerialized] private readonly WeakReference<SceneObject?> _originScene = new(null); // not kept past its level
    [NonSerialized] private readonly List<string> _held = new();

    private Random Rng => _random ??= new Random(Seed);
    private InputActions Actions => InputSystem.For(Engine).Actions;

    /// <summary>Starts playing; the monkey stays through scene loads.</summary>
    public void Begin()
    {
        Object.KeepAcrossLoads();
        _running = true;
    }

    public void End()
    {
        _running = false;
        LetGo();
    }

    private static readonly string[] PanelButtons =
    {
        "HUD/StatementPanel/Box/Continue", "HUD/SuccessPanel/Card/Continue", "HUD/SuccessPanel/Card/Missions",
        "HUD/FailPanel/Card/Restart", "HUD/FailPanel/Card/Missions", "HUD/FailPanel/Card/Menu",
        "HUD/PausePanel/Card/Resume", "HUD/PausePanel/Card/Resume", "HUD/PausePanel/Card/Resume",
        "HUD/PausePanel/Card/Restart", "HUD/PausePanel/Card/Missions",
    };

    /// <summary>The way back into a level from the menu, first to last; the first one shown is clicked.</summary>
    private static readonly string[] MenuWay =
    {
        "MenuCanvas/Identity/Prompt/Card/Ok", "MenuCanvas/BuyConfirm/Card/Cancel", "MenuCanvas/Grid/Levels/PlayButton",
        "MenuCanvas/Grid/ModesTab/Campaign", "MenuCanvas/Main/Play",
    };

    private static readonly string[] Weapons =
        { GameActions.Laser, ActionNames.EffectWeapon, ActionNames.Unarmed, ActionNames.Sword, ActionNames.Rifle };

    protected override void OnFrame()
    {
        if (!_running) return;
        double now = Engine.Time.RealNow;
        var hero = Hero;
        Watch(hero);
        if (_lookPerFrame != Vector2.Zero) Actions[ActionNames.Look].AddVirtualDelta(_lookPerFrame);
        if (_heading && hero != null) HeadForMarker(hero);
        if (now < _nextAct) return;
        if (now >= _until) LetGo();
        _nextAct = now + 0.15 + Rng.NextDouble() * 0.6;
        Acts++;
        if (ClickPanel() || hero == null) return;
        Act(hero, now);
    }

    private ThirdPersonController? Hero
    {
        get
        {
            var p = GameManager.Existing?.currentPlayer;
            var c = p != null && !p.IsDestroyed && p.ActiveInHierarchy ? p.GetComponent<ThirdPersonController>() : null;
            return c ?? Engine.FindWithTag("Player")?.GetComponent<ThirdPersonController>();
        }
    }

    /// <summary>Missions starting and ending, and how far the hero has got.</summary>
    private void Watch(ThirdPersonController? hero)
    {
        var handler = MissionsHandler.instance;
        bool on = handler != null && !handler.IsDestroyed && handler.onMissionState;
        if (on && !_onMission) MissionsStarted++;
        if (!on && _onMission) MissionsEnded++;
        _onMission = on;
        if (hero == null) return;
        var root = hero.Object.Transform.Root.Object;
        if (_origin == null || !_originScene.TryGetTarget(out var was) || !ReferenceEquals(was, root)) { _origin = hero.Transform.Position; _originScene.SetTarget(root); }
        float d = Vector3.Distance(hero.Transform.Position, _origin.Value);
        if (float.IsFinite(d) && d > FurthestDistance) FurthestDistance = d;
    }

    /// <summary>With a panel or the menu up, a press on what it offers (now and then; a player reads first).</summary>
    private bool ClickPanel()
    {
        var shown = new List<string>();
        foreach (var p in PanelButtons) if (PointerClicks.Shown(Engine, p) != null) shown.Add(p);
        if (shown.Count > 0)
        {
            double r = Rng.NextDouble();
            if (r < 0.35) PointerClicks.Click(Engine, shown[Rng.Next(shown.Count)]);
            // now and then the pause key instead, as a player does when a click does not get through (a pause
            // panel under the loading screen)
            else if (r < 0.4) Tap(GameActions.Pause);
            return true;
        }
        if (Engine.Find("MenuCanvas") == null) return false;
        if (PointerClicks.Shown(Engine, "MenuCanvas/Identity/Prompt/Card/Field") is not null &&
            Engine.Find("MenuCanvas/Identity/Prompt/Card/Field")?.GetComponent<Platform.UI.UiInputField>() is { Text.Length: 0 })
        {
            PointerClicks.Click(Engine, "MenuCanvas/Identity/Prompt/Card/Field");
            PointerClicks.Device(Engine).Type("Monkey");
            return true;
        }
        // the free level's card, picked before its play button
        if (PointerClicks.Shown(Engine, "MenuCanvas/Grid/Levels/List/Level0") != null && Rng.NextDouble() < 0.5)
        {
            PointerClicks.Click(Engine, "MenuCanvas/Grid/Levels/List/Level0");
            return true;
        }
        foreach (var p in MenuWay)
            if (PointerClicks.Click(Engine, p)) return true;
        return true;
    }

    private void Act(ThirdPersonController hero, double now)
    {
        var fighter = hero.GetComponent<AutoFighter>();
        // on a mission it mostly fights; otherwise it often makes for a marker
        double roll = Rng.NextDouble();
        if (_onMission && fighter != null && roll < 0.3)
        {
            Hold(3 + Rng.NextDouble() * 6, now);
            fighter.Chooser ??= (me, cur) => MissionEnemies.Choose(me, cur);
            fighter.StartFight();
            _fighting = true;
            return;
        }
        if (!_onMission && roll < 0.2)
        {
            Hold(4 + Rng.NextDouble() * 8, now);
            _heading = true;
            return;
        }
        switch (Rng.Next(12))
        {
            case 0:
            case 1:
            {
                var stick = new Vector2((float)(Rng.NextDouble() * 2 - 1), (float)(Rng.NextDouble() * 1.4 - 0.4));
                Actions[ActionNames.Move].SetVirtualAxis(this, stick);
                _moveSet = true;
                if (Rng.NextDouble() < 0.5) Press(ActionNames.Sprint);
                Hold(0.3 + Rng.NextDouble() * 2, now);
                break;
            }
            case 2:
                _lookPerFrame = new Vector2((float)(Rng.NextDouble() * 2 - 1) * 12f, (float)(Rng.NextDouble() * 2 - 1) * 4f);
                Hold(0.2 + Rng.NextDouble(), now);
                break;
            case 3: Tap(ActionNames.Jump); break;
            case 4: Tap(GameActions.Swing); break;
            case 5: Tap(GameActions.Zip); break;
            case 6: Tap(Rng.NextDouble() < 0.8 ? ActionNames.Attack : ActionNames.StrongAttack); break;
            case 7: Tap(Weapons[Rng.Next(Weapons.Length)]); break;
            case 8:
                Press(ActionNames.Aim);
                if (Rng.NextDouble() < 0.7) Press(ActionNames.Fire);
                Hold(0.3 + Rng.NextDouble() * 1.5, now);
                break;
            case 9: if (Rng.NextDouble() < 0.25) Tap(GameActions.Pause); break;
            case 10: if (Rng.NextDouble() < 0.2) Tap(GameActions.Map); else Tap(ActionNames.Crouch); break;
            default: Tap(ActionNames.Reload); break;
        }
    }

    /// <summary>Toward the nearest mission marker still on: the view turned to it, the stick forward, a sky rope now and then.</summary>
    private void HeadForMarker(ThirdPersonController hero)
    {
        var handler = MissionsHandler.instance;
        var cam = ThirdPersonCamera.Instance;
        if (handler == null || cam == null) return;
        Transform? goal = null;
        float best = float.MaxValue;
        foreach (var m in handler.missions)
        {
            var t = m.missionTriggerArea;
            if (t == null || !t.Object.ActiveInHierarchy) continue;
            float d = Vector3.DistanceSquared(t.Position, hero.Transform.Position);
            if (d < best) { best = d; goal = t; }
        }
        if (goal == null) return;
        var to = goal.Position - hero.Transform.Position;
        float dy = MathUtil.WrapSigned(MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg - cam.Yaw);
        Actions[ActionNames.Look].AddVirtualDelta(new Vector2(dy * 0.3f / MathF.Max(1e-3f, cam.CurrentState.SensitivityX), 0));
        Actions[ActionNames.Move].SetVirtualAxis(this, new Vector2(0, 1));
        _moveSet = true;
    }

    private void Hold(double seconds, double now) => _until = now + seconds;

    private void Tap(string action)
    {
        var a = Actions[action];
        a.PressVirtual(this);
        a.ReleaseVirtual(this);
    }

    private void Press(string action)
    {
        Actions[action].PressVirtual(this);
        _held.Add(action);
    }

    /// <summary>Lets go of everything held and stops what runs on its own (the fight, the walk to a marker, the look).</summary>
    private void LetGo()
    {
        foreach (var a in _held) Actions[a].ReleaseVirtual(this);
        _held.Clear();
        if (_moveSet) { Actions[ActionNames.Move].ClearVirtualAxis(this); _moveSet = false; }
        _lookPerFrame = Vector2.Zero;
        _heading = false;
        if (_fighting)
        {
            var fighter = Hero?.GetComponent<AutoFighter>();
            if (fighter != null) { fighter.StopFight(); fighter.Chooser = null; }
            _fighting = false;
        }
    }

    protected override void OnDisabled() => LetGo();
}
