using Skyrope.Game.characters;
using Skyrope.Game.missions;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.Scenes;
using Skyrope.Platform.Storage;
using System.Collections;

namespace Skyrope.Game.session;

/// <summary>
/// The one session object of a run: the wallet, stored values, the player in control, the live-enemy
/// registries of the running mission, chase points, the global time scale and the way back to the menu.
/// It survives every scene load.
/// </summary>
public sealed class GameManager : Component
{
    public List<SceneObject> shooterEnemies = new();
    public List<SceneObject> meleeEnemies = new();
    public List<SceneObject> specialForceEnemies = new();
    public List<SceneObject> infactedNPCs = new();
    public List<SceneObject> npcHelicopters = new();
    public SceneObject? currentPlayer;
    private int _highScore;
    private int _gold;
    private int _cash;
    public int currentMissionID;
    public int totalPickedChasepoints;
    public bool isLevelLoadingCallFromMainMenu;
    public string playerName = "";
    public Scene? currentScene;

    private static GameManager? _instance;
    public static int selectedGunNumber;

    public int highScore { get => _highScore; set => _highScore = value; }
    public int gold { get => _gold; set => _gold = value; }
    public int cash { get => _cash; set => _cash = value; }

    /// <summary>The registered session object; created on first use when there is none.</summary>
    public static GameManager instance
    {
        get
        {
            if (_instance == null)
            {
                var go = new SceneObject("GameManager");
                var created = go.AddComponent<GameManager>();
                if (_instance == null) _instance = created;
            }
            return _instance!;
        }
    }

    /// <summary>The registered session object without creating one.</summary>
    public static GameManager? Existing => _instance == null ? null : _instance;

    protected override void OnCreated()
    {
        if (_instance == null)
        {
            _instance = this;
            Object.KeepAcrossLoads();
        }
        currentMissionID = StoredSettings.GetInt("CurrentMissionID");
        if (StoredSettings.GetInt("Cash") <= 0) StoredSettings.SetInt("Cash", 500);
        if (StoredSettings.GetInt("Gold") <= 0) StoredSettings.SetInt("Gold", 3);
        DeviceSettings.KeepScreenAwake = true;
        PlayerSettings.ApplyAll(Engine);
        UpdateCashAccount();
        UpdateGoldAccount();
    }

    protected override void OnEnabled() => Engine.Scenes.Loaded += ForgetLeftLevel;

    protected override void OnDisabled() => Engine.Scenes.Loaded -= ForgetLeftLevel;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>
    /// A new scene is in: what the registries still name of the level left behind goes, so that the session object,
    /// which outlives every level, does not keep a whole unloaded level alive.
    /// </summary>
    private void ForgetLeftLevel(Scene _)
    {
        foreach (var list in new[] { shooterEnemies, meleeEnemies, specialForceEnemies, infactedNPCs, npcHelicopters })
            list.RemoveAll(static e => !EngineObject.IsAlive(e));
        if (!EngineObject.IsAlive(currentPlayer)) currentPlayer = null;
        if (currentScene is { IsLoaded: false }) currentScene = null;
    }

    public Transform? GetCurrentActiveCam() => Camera.Main.Live()?.Transform;

    public SceneObject? CurrentPlayer(SceneObject? player)
    {
        currentPlayer = player;
        return player;
    }

    // ---- wallet --------------------------------------------------------------------------------

    public int UpdateCashAccount() => _cash = StoredSettings.GetInt("Cash");
    public int UpdateGoldAccount() => _gold = StoredSettings.GetInt("Gold");

    public int CreditCashAccount(int _cash)
    {
        StoredSettings.InTransaction(() => StoredSettings.SetInt("Cash", StoredSettings.GetInt("Cash") + _cash));
        return UpdateCashAccount();
    }

    public int CreditGoldAccount(int _gold)
    {
        StoredSettings.InTransaction(() => StoredSettings.SetInt("Gold", StoredSettings.GetInt("Gold") + _gold));
        return UpdateGoldAccount();
    }

    public bool DebitCashAccount(int _cash)
    {
        bool paid = Debit("Cash", _cash);
        UpdateCashAccount();
        return paid;
    }

    public bool DebitGoldAccount(int _gold)
    {
        bool paid = Debit("Gold", _gold);
        UpdateGoldAccount();
        return paid;
    }

    /// <summary>Takes <paramref name="amount"/> from the balance under <paramref name="key"/> when it holds enough; the read and the write are one transaction.</summary>
    private static bool Debit(string key, int amount)
    {
        bool paid = false;
        StoredSettings.InTransaction(() =>
        {
            int balance = StoredSettings.GetInt(key);
            if (balance < amount) return;
            StoredSettings.SetInt(key, balance - amount);
            paid = true;
        });
        return paid;
    }

    // ---- other stored values -------------------------------------------------------------------

    public int UpdateHighestScore(int _score)
    {
        _highScore = StoredSettings.GetInt("Score");
        if (_highScore > 0 && _highScore >= _score) return _highScore;
        StoredSettings.SetInt("Score", StoredSettings.GetInt("Score") + _score);
        _highScore = StoredSettings.GetInt("Score");
        Log.Debug("Score is " + _highScore);
        return _highScore;
    }

    public int UpdateCurrentLvl(int lvlNum)
    {
        StoredSettings.SetInt("CurrentMissionID", lvlNum);
        currentMissionID = StoredSettings.GetInt("CurrentMissionID");
        return currentMissionID;
    }

    public void SavePlayerName(string playerName)
    {
        if (StoredSettings.GetString("PlayerName").Length == 0) StoredSettings.SetString("PlayerName", playerName);
    }

    public string GetPlayerName()
    {
        var stored = StoredSettings.GetString("PlayerName");
        if (stored.Length > 0) playerName = stored;
        return playerName;
    }

    public void SaveSelectedGunRecord(int num_) => StoredSettings.SetInt("SelectedGunNum", num_);
    public void UpdateSelectedGunRecord() => selectedGunNumber = StoredSettings.GetInt("SelectedGunNum");

    // ---- registries ----------------------------------------------------------------------------

    public void UpDateTotalShooterEnemies(SceneObject? enemiesParentObj) => Fill(shooterEnemies, enemiesParentObj);
    public void UpDateTotalMeleeEnemies(SceneObject? enemiesParentObj) => Fill(meleeEnemies, enemiesParentObj);
    public void UpDateTotalSpecialForceEnemies(SceneObject? enemiesParentObj) => Fill(specialForceEnemies, enemiesParentObj);
    public void UpDateTotalInfactedNPCs(SceneObject? infactedParentObj) => Fill(infactedNPCs, infactedParentObj);
    public void UpDateTotal_HelicoptersNPCs(SceneObject? helicoptersParentObj) => Fill(npcHelicopters, helicoptersParentObj);

    /// <summary>
    /// Adds the parent's active children to the registry. An enemy is listed once: a later batch under the same
    /// container registers the whole container again, and a second entry for a live enemy would outlive its death
    /// and keep the mission open forever.
    /// </summary>
    private static void Fill(List<SceneObject> list, SceneObject? parent)
    {
        if (parent == null) return;
        var t = parent.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            if (child.ActiveSelf && !Contains(list, child)) list.Add(child);
        }
    }

    private static bool Contains(List<SceneObject> list, SceneObject item)
    {
        foreach (var e in list) if (ReferenceEquals(e, item)) return true;
        return false;
    }

    public void RemoveEnemyFromList(SceneObject? enemy, NPC_Category npcCategory)
    {
        List<SceneObject> list;
        switch (npcCategory)
        {
            case NPC_Category.shooterEnemy: list = shooterEnemies; break;
            case NPC_Category.meleeEnemy: list = meleeEnemies; Log.Debug("Remove from Melee"); break;
            case NPC_Category.specialForce: list = specialForceEnemies; break;
            case NPC_Category.viralInfacted: list = infactedNPCs; break;
            case NPC_Category.NpcHelicopter: list = npcHelicopters; break;
            default: return;
        }
        int index = -1;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], enemy)) { index = i; break; }
        if (index < 0) return;
        list.RemoveAt(index);
        // enemies destroyed without a death of their own (removed from the world) leave with the next removal
        list.RemoveAll(static e => !EngineObject.IsAlive(e));
        if (list.Count == 0)
        {
            var handler = MissionsHandler.instance;
            if (handler != null) handler.CheckMissionStatus();
        }
    }

    public bool MeleeEnemiesDeadStatus() => meleeEnemies.Count == 0;
    public bool ShooterEnemiesDeadStatus() => shooterEnemies.Count == 0;
    public bool SpecialEnemiesDeadStatus() => specialForceEnemies.Count == 0;
    public bool InfactedNPCsDeadStatus() => infactedNPCs.Count == 0;
    public bool NPCsHelicoptersDeadStatus() => npcHelicopters.Count == 0;

    public void ResetAllNpcsListRecord()
    {
        shooterEnemies.Clear();
        meleeEnemies.Clear();
        specialForceEnemies.Clear();
        infactedNPCs.Clear();
        npcHelicopters.Clear();
    }

    public int CountChasingPoints(int count)
    {
        totalPickedChasepoints += count;
        return totalPickedChasepoints;
    }

    // ---- time ----------------------------------------------------------------------------------

    public void ResetTimeScale() => GameTime.Scale = 1f;
    public void SetTimeScale(float value) => Engine.Time.Scale = value;

    // ---- back to the menu ----------------------------------------------------------------------

    public void GoToMissionsPanel() => StartRoutine(OnMissionsPanel(), nameof(OnMissionsPanel));
    public void GoToMainMenuPanel() => StartRoutine(OnMainMenuPanel(), nameof(OnMainMenuPanel));

    private IEnumerator WaitForMainMenu()
    {
        bool waiting = true;
        while (waiting)
        {
            Log.Debug("Waiting for main Scene");
            currentScene = Engine.Scenes.ActiveScene;
            if (currentScene.Name == "MainMenu") waiting = false;
            yield return null;
        }
    }

    public IEnumerator OnMissionsPanel()
    {
        yield return WaitForMainMenu();
        Log.Debug("Entered in Missions from GamePlay");
        var menu = LevelsManager.instance;
        if (menu != null) menu.OnMissionsButton();
    }

    public IEnumerator OnMainMenuPanel()
    {
        yield return WaitForMainMenu();
    }
}

