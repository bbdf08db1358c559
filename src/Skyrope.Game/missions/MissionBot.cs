using System.Numerics;
using Skyrope.Game.characters;
using Skyrope.Game.frontend;
using Skyrope.Game.platform;
using Skyrope.Game.session;
using Skyrope.Game.traversal;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Input;
using Skyrope.Platform.UI;

namespace Skyrope.Game.missions;

/// <summary>
/// Plays one mission from the main menu to its outcome through the player's input alone: it clicks through the menu
/// with the pointer (typing a name when a fresh save asks for one, buying the level when it has a price), waits out
/// the loading screen, makes for the mission's trigger on foot or, when it is far, by sky swings, and fights every
/// enemy of the mission with the hero's <see cref="AutoFighter"/> (fists and the sword for those who close in, the
/// rifle for gunmen and helicopters). It stops on the success or the failure panel and keeps what it saw.
/// </summary>
public sealed class MissionBot : Component
{
    /// <summary>The name typed when a fresh save asks for one.</summary>
    public string PlayerName = "Rook";
    /// <summary>Seconds (unscaled) after which a mission not yet decided counts as lost.</summary>
    public float TimeoutSeconds = 600f;
    /// <summary>Beyond this flat distance the bot swings through the sky rather than walks.</summary>
    public float SwingDistance = 45f;
    /// <summary>Off: the bot goes into the mission and then stands there, as a player who does not fight back.</summary>
    public bool Fights = true;

    /// <summary>The mission being played (-1: none).</summary>
    public int MissionId { get; private set; } = -1;
    /// <summary>What the bot is doing: idle, menu, loading, travel, fight, done.</summary>
    public string Phase { get; private set; } = "idle";
    /// <summary>"success", "fail", or why it stopped ("timeout …", "not enough cash …").</summary>
    public string Outcome { get; private set; } = "";
    public bool Finished => Phase == "done";
    public bool Won => Outcome == "success";
    /// <summary>Seconds (unscaled game time) from the start of play in the menu to the outcome.</summary>
    public double SecondsTaken { get; private set; }
    /// <summary>The hero's health when the outcome came.</summary>
    public float HeroHealth { get; private set; }
    /// <summary>Enemies of the mission it saw fall.</summary>
    public int EnemiesBeaten => _beaten.Count;
    /// <summary>Sky ropes thrown on the way.</summary>
    public int Swings { get; private set; }
    /// <summary>Told when something worth a picture happens (its name: menu, loading, travel, briefing, fight, outcome).</summary>
    [NonSerialized] public Action<string>? Moment;

    [NonSerialized] private double _startedAt, _phaseAt, _nextAct, _swingAt;
    [NonSerialized] private int _menuStep, _moments;
    [NonSerialized] private double _nextMoment;
    [NonSerialized] private bool _swinging, _rethrow, _fieldClicked, _briefed;
    [NonSerialized] private readonly HashSet<SceneObject> _seen = new(), _beaten = new();
    [NonSerialized] private readonly List<SceneObject> _gone = new();

    private InputActions Actions => InputSystem.For(Engine).Actions;

    /// <summary>Starts playing <paramref name="missionId"/> from the main menu; the bot stays through the scene loads.</summary>
    public void Play(int missionId) => Begin(missionId, training: false);

    /// <summary>
    /// Starts the menu's training, which plays the tutorial chase (<paramref name="missionId"/>) after its demo flight,
    /// and plays that chase to its outcome.
    /// </summary>
    public void PlayTraining(int missionId) => Begin(missionId, training: true);

    [NonSerialized] private bool _training;

    private void Begin(int missionId, bool training)
    {
        _training = training;
        MissionId = missionId;
        Object.KeepAcrossLoads();
        _startedAt = Engine.Time.RealNow;
        _menuStep = 0;
        _briefed = false;
        Outcome = "";
        _seen.Clear();
        _beaten.Clear();
        Enter("menu");
    }

    private void Enter(string phase)
    {
        Phase = phase;
        _phaseAt = Engine.Time.RealNow;
        if (phase is not ("done" or "fight")) Moment?.Invoke(phase);
    }

    private void Finish(string outcome)
    {
        Outcome = outcome;
        SecondsTaken = Engine.Time.RealNow - _startedAt;
        var hero = Hero;
        if (hero != null) HeroHealth = hero.CurrentHealth;
        StopTravel();
        var fighter = hero?.GetComponent<AutoFighter>();
        if (fighter != null) { fighter.StopFight(); fighter.Chooser = null; }
        Moment?.Invoke("outcome");
        Enter("done");
    }

    private ThirdPersonController? Hero
    {
        get
        {
            var p = GameManager.Existing?.currentPlayer;
            if (p != null && !p.IsDestroyed) return p.GetComponent<ThirdPersonController>();
            return Engine.FindWithTag("Player")?.GetComponent<ThirdPersonController>();
        }
    }

    protected override void OnFrame()
    {
        if (Phase is "idle" or "done") return;
        // the unscaled clock: slow motion and the pause stop neither the timeout nor the bot
        double now = Engine.Time.RealNow;
        if (now - _startedAt > TimeoutSeconds) { Finish($"timeout in {Phase}"); return; }
        switch (Phase)
        {
            case "menu": Menu(now); break;
            case "loading": Loading(); break;
            case "travel":
            case "fight": InMission(now); break;
        }
    }

    // ---- the menu, through the pointer ------------------------------------------------------------

    private UiRect? Shown(string path) => PointerClicks.Shown(Engine, path);
    private bool Click(string path) => PointerClicks.Click(Engine, path);
    private ScriptedInputDevice Device => PointerClicks.Device(Engine);

    private void Menu(double now)
    {
        if (now < _nextAct) return;
        // a person takes a moment between clicks, and panels take presses only once they have faded in
        _nextAct = now + 0.35;
        const string canvas = "MenuCanvas/";
        if (Shown(canvas + "Identity/Prompt/Card/Ok") != null)
        {
            var field = Engine.Find(canvas + "Identity/Prompt/Card/Field")?.GetComponent<UiInputField>();
            if (field != null && field.Text.Length == 0)
            {
                // into the field first, then the name, key by key as the keyboard sends it
                if (!_fieldClicked) { Click(canvas + "Identity/Prompt/Card/Field"); _fieldClicked = true; }
                else { Device.Type(PlayerName); _fieldClicked = false; }
                return;
            }
            Click(canvas + "Identity/Prompt/Card/Ok");
            return;
        }
        if (Engine.Find(canvas + "Notices/NoCash") is { ActiveInHierarchy: true })
        {
            Finish("not enough cash for the level: " + (Engine.Find(canvas + "Notices/NoCash")?.GetComponent<UiText>()?.Text ?? ""));
            return;
        }
        if (Shown(canvas + "BuyConfirm/Card/Buy") != null) { Click(canvas + "BuyConfirm/Card/Buy"); return; }
        bool handedOver = GameManager.Existing?.isLevelLoadingCallFromMainMenu == true || _training && LevelsManager.isTrainingMode;
        if (handedOver && Engine.Find(canvas + "LoadingPanel") is { ActiveInHierarchy: true })
        {
            Enter("loading");
            return;
        }
        switch (_menuStep)
        {
            case 0: if (Click(canvas + "Main/Play")) _menuStep++; break;
            case 1: if (Click(canvas + (_training ? "Grid/ModesTab/Training" : "Grid/ModesTab/Campaign"))) _menuStep++; break;
            case 2: if (ShowLevelCard(canvas) && Click(canvas + $"Grid/Levels/List/Level{MissionId}")) _menuStep++; break;
            case 3: if (Click(canvas + "Grid/Levels/PlayButton")) _menuStep++; break;
        }
        if (now - _phaseAt > 60) Finish("stuck in the menu");
    }

    /// <summary>Turns the campaign list's pages with its arrows until the mission's card is shown; true once it is.</summary>
    private bool ShowLevelCard(string canvas)
    {
        string card = canvas + $"Grid/Levels/List/Level{MissionId}";
        if (Shown(card) != null) return true;
        var list = Engine.Find(canvas + "Grid/Levels/List");
        var pages = list?.GetComponent<LevelListPages>();
        var target = list?.Transform.Find($"Level{MissionId}");
        if (pages == null || target == null) return false;
        int want = pages.PageOf(target);
        if (want > pages.page) Click(canvas + "Grid/Levels/PageNext");
        else if (want >= 0 && want < pages.page) Click(canvas + "Grid/Levels/PagePrev");
        return false;
    }

    private void Loading()
    {
        var handler = MissionsHandler.instance;
        if (handler == null || handler.IsDestroyed || Hero == null) return;
        var loading = UIManager.instance?.loadingPanel;
        if (loading != null && loading.ActiveInHierarchy) return;
        if (GameManager.instance.isLevelLoadingCallFromMainMenu) return;
        WatchAttackers();
        Enter("travel");
    }

    // ---- in the mission -------------------------------------------------------------------------------

    private void InMission(double now)
    {
        var hud = UIManager.instance;
        if (hud?.successPanel is { ActiveInHierarchy: true }) { CountFallen(); Finish("success"); return; }
        if (hud?.failPanel is { ActiveInHierarchy: true }) { CountFallen(); Finish("fail"); return; }
        var hero = Hero;
        var handler = MissionsHandler.instance;
        if (hero == null || handler == null) return;
        var fighter = hero.GetComponent<AutoFighter>();
        if (fighter == null) { Finish("the hero has no fighter"); return; }
        CountFallen();
        if (!handler.onMissionState)
        {
            // not started yet: walk (or swing) into the trigger; once it has fired, wait for the briefing to end
            if (fighter.IsFighting) fighter.StopFight();
            // a picture of the briefing while it is being typed, well under way (the picture comes a few frames on)
            if (!_briefed && hud?.statementPanel is { ActiveInHierarchy: true } && hud.statementText is { Text.Length: >= 60 })
            {
                _briefed = true;
                Moment?.Invoke("briefing");
            }
            var m = MissionId >= 0 && MissionId < handler.missions.Length ? handler.missions[MissionId] : null;
            var trigger = m?.missionTriggerArea;
            if (trigger != null && trigger.Object.ActiveInHierarchy) TravelTo(hero, trigger.Position, now, 1.5f);
            else StopTravel();
            return;
        }
        if (!Fights)
        {
            if (fighter.IsFighting) fighter.StopFight();
            StopTravel();
            return;
        }
        // led in by the auto-move: hands off the controls until it lets go
        var autoMove = hero.GetComponent<PlayerAutoMove>();
        if (autoMove != null && autoMove.autoMovingState)
        {
            if (fighter.IsFighting) fighter.StopFight();
            StopTravel();
            return;
        }
        // a chase: with no enemy standing, run for the marker that is showing
        if (MissionEnemies.Choose(hero, null).left == 0 && ShownChasePoint() is { } point)
        {
            if (fighter.IsFighting) fighter.StopFight();
            TravelTo(hero, point.Position, now, 0.2f);
            return;
        }
        if (Phase != "fight") { Enter("fight"); _nextMoment = now + 4; _moments = 0; }
        // a picture a few seconds into the fight and now and then after
        if (now >= _nextMoment && _moments < 3) { _moments++; _nextMoment = now + 15; Moment?.Invoke("fight"); }
        fighter.Chooser ??= Choose;
        fighter.UseSwordOnBrawlers = true;
        // a target far off is reached by the sky, then fought on foot
        var body = fighter.Body?.Body;
        var far = body != null ? Flat(body.Position - hero.Transform.Position) : 0f;
        if (body != null && !Aloft(hero, body) && (far > SwingDistance || _swinging && far > SwingDistance * 0.6f))
        {
            if (fighter.IsFighting) fighter.StopFight();
            TravelTo(hero, body.Position, now, SwingDistance * 0.6f);
            // keep the choice fresh while travelling
            if (now >= _nextAct) { _nextAct = now + 1; fighter.StartFight(); }
            TraceFight(hero, fighter, now);
            return;
        }
        StopTravel();
        CloseInOnInfected(fighter, now);
        if (!fighter.IsFighting) fighter.StartFight();
        TraceFight(hero, fighter, now);
    }

    [NonSerialized] private double _nextTrace;

    /// <summary>What it fights and from where, every few seconds in the debug log: the first thing to read when a run is slow.</summary>
    private void TraceFight(ThirdPersonController hero, AutoFighter fighter, double now)
    {
        if (now < _nextTrace) return;
        _nextTrace = now + 3;
        var b = fighter.Body?.Body;
        var hp = hero.Transform.Position;
        string target = b == null ? "nobody" :
            $"{b.Object.Path} {Flat(b.Position - hp):0.0} m off, {b.Position.Y - hp.Y:0.0} m up" +
            (b.Object.GetComponent<CheckEnemyStatusOrHealth>() is { } rec ? $", health {rec.npcHealthBarData.health}" : "") +
            (fighter.Body is { Ranged: true } ? $", line of fire {(fighter.LineOfFireClear ? "clear" : "blocked")}" : "");
        Log.Debug($"mission bot {now - _startedAt:0} s: hero at ({hp.X:0.0},{hp.Y:0.0},{hp.Z:0.0}) health {hero.CurrentHealth:0}, {fighter.EnemiesLeft} left, fights {target}");
    }

    /// <summary>The chase marker now showing (markers are tagged "ChasePoint" and shown one at a time).</summary>
    private Transform? ShownChasePoint()
    {
        foreach (var o in Engine.FindAllWithTag("ChasePoint"))
            if (o.ActiveInHierarchy) return o.Transform;
        return null;
    }

    /// <summary>How close the hero walks up to one of the infected before he strikes.</summary>
    public float InfectedPunchDistance = 0.8f;
    [NonSerialized] private float _punchDistance = -1f;

    [NonSerialized] private double _swordAt;

    /// <summary>
    /// The infected stop to claw just beyond a thug's striking distance and no attack assist draws the hero to them,
    /// so against them he steps right up, blade in hand when the loadout has one, as a player would; against the rest
    /// he keeps his usual distance.
    /// </summary>
    private void CloseInOnInfected(AutoFighter fighter, double now)
    {
        if (_punchDistance < 0f) _punchDistance = fighter.PunchDistance;
        var body = fighter.Body?.Body;
        bool infected = body != null && !body.IsDestroyed && body.Object.GetComponent<CustomAiEnemy>() != null;
        fighter.PunchDistance = infected ? InfectedPunchDistance : _punchDistance;
        if (!infected || now < _swordAt) return;
        _swordAt = now + 1.0;
        var hero = fighter.GetComponent<ThirdPersonController>();
        var input = fighter.GetComponent<ShooterMeleeInput>();
        var area = fighter.GetComponentInChildren<EquipArea>(true);
        bool holdingGun = hero?.Shooter is { CurrentWeapon: not null };
        if (input == null || area == null || holdingGun || area.CurrentSlotIndex == input.SwordSlot) return;
        if (!Actions[ActionNames.Sword].Suppressed) Tap(ActionNames.Sword);
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>
    /// A helicopter circling high up: shot at from the ground as it comes round, not chased through the sky (by the
    /// time a rope lands it is elsewhere, and the rifle reaches it from where the hero stands).
    /// </summary>
    private static bool Aloft(ThirdPersonController hero, Transform body) => body.Position.Y - hero.Transform.Position.Y > 8f;

    private (FightTarget? next, int left) Choose(ThirdPersonController me, Transform? current)
    {
        var (next, left) = MissionEnemies.Choose(me, current, o => _seen.Add(o));
        return next == null ? FightBack(me) ?? (next, left) : (next, left);
    }

    // ---- enemies not listed yet ------------------------------------------------------------------------

    [NonSerialized] private SceneObject? _attacker;
    [NonSerialized] private bool _attackerRanged;

    /// <summary>
    /// Hears every blow the hero takes. A wave that comes in one by one is listed only once its last enemy is out,
    /// and a player does not stand still while the first ones hit him.
    /// </summary>
    private void WatchAttackers()
    {
        _attacker = null;
        Hero?.GetComponent<HealthController>()?.onReceiveDamage.AddListener(OnHeroHit);
    }

    private void OnHeroHit(DamageRecord d)
    {
        var hero = Hero;
        // an enemy's blow or shot, not a car's bump
        var ai = d.Sender?.Object.GetComponentInParent<AiControl>();
        if (hero == null || ai == null || ai.IsDead || ai.IsDestroyed || ReferenceEquals(ai.Object, hero.Object) || !MissionEnemies.Standing(ai.Object)) return;
        _attacker = ai.Object;
        _attackerRanged = ai is AiShooterControl;
    }

    /// <summary>Whoever last hit the hero, while no listed enemy stands and he still stands.</summary>
    private (FightTarget?, int)? FightBack(ThirdPersonController me)
    {
        var o = _attacker;
        if (o == null || o.IsDestroyed || !MissionEnemies.Standing(o) || MissionsHandler.instance is not { onMissionState: true }) { _attacker = null; return null; }
        _seen.Add(o);
        return (new FightTarget(o.Transform, _attackerRanged, 1.2f, () => !o.IsDestroyed && MissionEnemies.Standing(o)), 1);
    }

    /// <summary>Every enemy it saw that has fallen or left the registry since.</summary>
    private void CountFallen()
    {
        _gone.Clear();
        foreach (var o in _seen)
            if (o.IsDestroyed || !MissionEnemies.Standing(o)) _gone.Add(o);
        foreach (var o in _gone) { _beaten.Add(o); _seen.Remove(o); }
        CountListedFallen();
    }

    /// <summary>A wave's enemy felled before the wave was listed is listed already fallen: it counts too.</summary>
    private void CountListedFallen()
    {
        var gm = GameManager.Existing;
        if (gm == null || MissionsHandler.instance is not { onMissionState: true }) return;
        Fallen(gm.meleeEnemies);
        Fallen(gm.infactedNPCs);
        Fallen(gm.shooterEnemies);
        Fallen(gm.specialForceEnemies);
        Fallen(gm.npcHelicopters);
    }

    private void Fallen(List<SceneObject> listed)
    {
        foreach (var o in listed)
        {
            if (o == null || o.IsDestroyed) continue;
            // a listed enemy still standing is watched, so one that falls and leaves the list between two looks
            // (blown up by a barrel, or gone off the edge of the world) still counts
            if (MissionEnemies.Standing(o)) _seen.Add(o);
            else _beaten.Add(o);
        }
    }

    // ---- getting about --------------------------------------------------------------------------------

    [NonSerialized] private bool _moveSet, _sprintHeld;

    /// <summary>One frame of making for <paramref name="goal"/>: turn the view to it, run, and swing through the sky when it is far.</summary>
    private void TravelTo(ThirdPersonController hero, Vector3 goal, double now, float arriveWithin)
    {
        var cam = hero.GetComponent<ThirdPersonInput>()?.CameraController ?? ThirdPersonCamera.Instance;
        if (cam == null) return;
        var to = goal - hero.Transform.Position;
        float dist = Flat(to);
        if (dist <= arriveWithin) { StopTravel(); return; }
        var state = cam.CurrentState;
        float wantYaw = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
        float dy = MathUtil.WrapSigned(wantYaw - cam.Yaw);
        // a little above the horizon, where the sky ropes catch
        float dp = 5f - cam.Pitch;
        var look = new Vector2(dy * 0.5f / MathF.Max(1e-3f, state.SensitivityX), -dp * 0.5f / MathF.Max(1e-3f, state.SensitivityY));
        if (look.LengthSquared() > 1e-4f) Actions[ActionNames.Look].AddVirtualDelta(look);
        Actions[ActionNames.Move].SetVirtualAxis(this, new Vector2(0, 1));
        _moveSet = true;
        if (!_sprintHeld) { Actions[ActionNames.Sprint].PressVirtual(this); _sprintHeld = true; }
        if (dist > SwingDistance && MathF.Abs(dy) < 20f)
        {
            // throw a sky rope, ride it a while, let go and throw the next one ahead
            if (_rethrow) { Tap(GameActions.Swing); _rethrow = false; Swings++; }
            else if (!_swinging) { Tap(GameActions.Swing); _swinging = true; _swingAt = now; Swings++; }
            else if (now - _swingAt > 1.6) { Tap(GameActions.Swing); _rethrow = true; _swingAt = now; }
        }
        else if (_swinging && dist <= SwingDistance * 0.6f) LetGoOfRope();
    }

    private void LetGoOfRope()
    {
        var rope = Hero?.GetComponent<GrapplingControl>();
        if (rope != null && rope.swingStateSky) Tap(GameActions.Swing);
        _swinging = false;
    }

    private void StopTravel()
    {
        if (_swinging) LetGoOfRope();
        _rethrow = false;
        if (_moveSet) { Actions[ActionNames.Move].ClearVirtualAxis(this); _moveSet = false; }
        if (_sprintHeld) { Actions[ActionNames.Sprint].ReleaseVirtual(this); _sprintHeld = false; }
    }

    private void Tap(string action)
    {
        var a = Actions[action];
        a.PressVirtual(this);
        a.ReleaseVirtual(this);
    }

    protected override void OnDisabled() => StopTravel();
}
