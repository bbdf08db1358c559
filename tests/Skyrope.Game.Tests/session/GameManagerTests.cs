using Skyrope.Game.characters;
using Skyrope.Game.missions;
using Skyrope.Game.session;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Storage;
using Xunit;

namespace Skyrope.Game.Tests.session;

public sealed class GameManagerTests : GameFixture
{
    [Fact]
    public void First_run_starts_with_500_cash_and_3_gold_and_stores_them()
    {
        var gm = GameManager.instance;
        Assert.Equal(500, gm.cash);
        Assert.Equal(3, gm.gold);
        Assert.Equal(500, StoredSettings.GetInt("Cash"));
        Assert.Equal(3, StoredSettings.GetInt("Gold"));
        Assert.Same(gm, GameManager.instance);
        Assert.Equal("KeptAcrossLoads", gm.Object.Scene.Name);
    }

    [Fact]
    public void A_second_copy_is_not_registered_but_still_refills_an_empty_wallet()
    {
        var first = GameManager.instance;
        Assert.True(first.DebitCashAccount(500));
        Assert.Equal(0, first.cash);
        var second = new SceneObject("Other").AddComponent<GameManager>();
        Assert.Same(first, GameManager.instance);
        Assert.Equal(500, StoredSettings.GetInt("Cash"));
        Assert.Equal(500, second.cash);
    }

    [Theory]
    [InlineData(500, 500, true, 0)]
    [InlineData(500, 499, true, 1)]
    [InlineData(500, 501, false, 500)]
    public void Cash_debits_are_refused_when_larger_than_the_balance(int balance, int debit, bool ok, int left)
    {
        StoredSettings.SetInt("Cash", balance);
        var gm = GameManager.instance;
        Assert.Equal(ok, gm.DebitCashAccount(debit));
        Assert.Equal(left, gm.cash);
        Assert.Equal(left, StoredSettings.GetInt("Cash"));
    }

    [Fact]
    public void Gold_debit_of_four_with_three_is_refused_and_credits_add()
    {
        var gm = GameManager.instance;
        Assert.False(gm.DebitGoldAccount(4));
        Assert.Equal(3, gm.gold);
        Assert.Equal(10, gm.CreditGoldAccount(7));
        Assert.Equal(620, gm.CreditCashAccount(120));
    }

    [Fact]
    public void High_score_adds_to_the_stored_value_unless_it_already_covers_the_score()
    {
        var gm = GameManager.instance;
        Assert.Equal(50, gm.UpdateHighestScore(50));
        Assert.Equal(50, gm.UpdateHighestScore(40));
        Assert.Equal(120, gm.UpdateHighestScore(70));
        Assert.Equal(120, StoredSettings.GetInt("Score"));
    }

    [Fact]
    public void The_first_saved_player_name_is_kept()
    {
        var gm = GameManager.instance;
        Assert.Equal("", gm.GetPlayerName());
        gm.SavePlayerName("Ada");
        gm.SavePlayerName("Bob");
        Assert.Equal("Ada", gm.GetPlayerName());
        Assert.Equal(4, gm.UpdateCurrentLvl(4));
        Assert.Equal(4, StoredSettings.GetInt("CurrentMissionID"));
    }

    [Fact]
    public void Registries_take_active_direct_children_once_each()
    {
        var gm = GameManager.instance;
        var parent = new SceneObject("Enemies");
        var a = new SceneObject("A", parent.Transform);
        var b = new SceneObject("B", parent.Transform);
        new SceneObject("Grandchild", a.Transform);
        b.SetActive(false);
        gm.UpDateTotalMeleeEnemies(parent);
        // a second batch under the same container registers it again: the live enemy stays listed once
        var c = new SceneObject("C", parent.Transform);
        gm.UpDateTotalMeleeEnemies(parent);
        gm.UpDateTotalShooterEnemies(null);
        Assert.Equal(new[] { a, c }, gm.meleeEnemies);
        Assert.Empty(gm.shooterEnemies);
        gm.RemoveEnemyFromList(a, NPC_Category.civilian);
        Assert.Equal(new[] { a, c }, gm.meleeEnemies);
        gm.RemoveEnemyFromList(a, NPC_Category.meleeEnemy);
        Assert.False(gm.MeleeEnemiesDeadStatus());
        gm.RemoveEnemyFromList(c, NPC_Category.meleeEnemy);
        Assert.True(gm.MeleeEnemiesDeadStatus());
    }

    [Fact]
    public void An_enemy_removed_from_the_world_without_dying_leaves_with_the_next_removal()
    {
        var gm = GameManager.instance;
        var parent = new SceneObject("Enemies");
        var gone = new SceneObject("Gone", parent.Transform);
        var last = new SceneObject("Last", parent.Transform);
        gm.UpDateTotalShooterEnemies(parent);
        Engine.DestroyNow(gone);
        gm.RemoveEnemyFromList(last, NPC_Category.shooterEnemy);
        Assert.True(gm.ShooterEnemiesDeadStatus());
    }

    [Fact]
    public void Emptying_one_registry_asks_the_handler_which_sees_the_others()
    {
        var gm = GameManager.instance;
        var handler = new SceneObject("Handler").AddComponent<MissionsHandler>();
        handler.missions = new[] { new Missions() };
        handler.StartMission();
        var shooterParent = new SceneObject("S");
        var shooter = new SceneObject("Shooter", shooterParent.Transform);
        var meleeParent = new SceneObject("M");
        var melee = new SceneObject("Melee", meleeParent.Transform);
        gm.UpDateTotalShooterEnemies(shooterParent);
        gm.UpDateTotalMeleeEnemies(meleeParent);
        gm.RemoveEnemyFromList(shooter, NPC_Category.shooterEnemy);
        Engine.RunSeconds(4f);
        Assert.True(handler.onMissionState);
        // the last removal of all is what asks the handler, which then completes the mission 3 s later
        gm.RemoveEnemyFromList(melee, NPC_Category.meleeEnemy);
        Engine.RunSeconds(2.9f);
        Assert.True(handler.onMissionState);
        Engine.RunSeconds(0.2f);
        Assert.False(handler.onMissionState);
    }

    [Fact]
    public void Missions_panel_routine_waits_for_the_menu_scene_then_opens_the_levels_one_frame_later()
    {
        Engine.Scenes.Register("GamePlay", _ => new SceneObject("World"));
        Engine.Scenes.Register("MainMenu", _ =>
        {
            var menu = new SceneObject("Menu").AddComponent<LevelsManager>();
            menu.levelsPanel = new SceneObject("Levels");
            menu.levelsPanel.SetActive(false);
        });
        Engine.Scenes.LoadNow("GamePlay");
        var gm = GameManager.instance;
        using var log = Log.Capture();
        gm.GoToMissionsPanel();
        Engine.Run(3);
        Assert.Equal(4, log.Count("Waiting for main Scene"));
        Engine.Scenes.Load("MainMenu");
        Engine.Run(1);
        Assert.False(SceneObject.Find("Levels") != null);
        Engine.Run(2);
        Assert.NotNull(SceneObject.Find("Levels"));
        Assert.Equal(1, log.Count("Entered in Missions from GamePlay"));
    }
}
