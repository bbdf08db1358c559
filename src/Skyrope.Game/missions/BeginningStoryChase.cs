using System.Collections;
using System.Numerics;
using Skyrope.Game.characters;
using Skyrope.Game.frontend;
using Skyrope.Game.population;
using Skyrope.Game.session;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.UI;

namespace Skyrope.Game.missions;

/// <summary>
/// The opening story chase: the hero follows chase points across the city to a crashed plane and its survivor. It
/// also runs the training the main menu offers: the demo flight before the chase, and the on-screen gesture hints
/// for each control at its moment (shown only in training, apart from the swing hint, which the chase shows too).
/// </summary>
public class BeginningStoryChase : MissionScriptGeneric
{
    public MissionsDataSpawner? dataSpawner;
    /// <summary>The tutorial character: kept from harm while the training runs.</summary>
    public ThirdPersonController? vTPC;
    public SceneObject? pointingSwing;
    public SceneObject? pointingZip;
    public SceneObject? pointingMelee;
    public SceneObject? pointingLaser;
    public SceneObject? pointingVFX;
    public SceneObject? pointingJoystick;
    public SceneObject? joyStick;
    public SceneObject? swingButton;
    public Transform? playerMovingPathParent;
    public SceneObject? demoPlane;
    public SceneObject? cutSceneHero;
    public Transform? stopDemoOnRescueObj;
    /// <summary>The effect weapon's explosive, made strong enough in training to clear the thugs at one throw.</summary>
    public Grenade? vfxGrenade;
    public FadeScreen? fadeScreenRef;
    public CustomImageFill? imageFill;

    private static bool Training => LevelsManager.isTrainingMode;

    protected override void OnFirstActive()
    {
        missionsHandlerRef = MissionsHandler.instance;
        if (!Training)
        {
            imageFill?.DisableImageFill();
            return;
        }
        UIManager.instance?.ActiveloadinPanel();
        dataSpawner?.D_ActiveAllCiviliansAndTraffic();
        // the training plays this mission: the demo's fades belong to no mission yet, and the hand-over after the
        // demo enters this one, not a level the menu had selected before the training was chosen
        var gm = GameManager.instance;
        gm.isLevelLoadingCallFromMainMenu = false;
        if (missionsHandlerRef != null)
        {
            missionsHandlerRef.StopRoutine(nameof(MissionsHandler.OnLoadingLevelFromMainMenu));
            missionsHandlerRef.missionID = -1;
        }
        gm.currentMissionID = missionID;
        fadeScreenRef?.StartFadeInScreen();
        StartRoutine(nameof(LoadDemoScene));
    }

    public IEnumerator LoadDemoScene()
    {
        yield return Wait.Seconds(2f);
        var gm = GameManager.instance;
        gm.currentPlayer?.SetActive(false);
        var cam = gm.GetCurrentActiveCam();
        cam?.Parent?.Object.SetActive(false);
        demoPlane?.SetActive(true);
        gm.isLevelLoadingCallFromMainMenu = true;
        UIManager.instance?.DisableloadinPanel();
        if (vTPC != null) vTPC.IsImmortal = true;
    }

    public void AssignPathToPlayerForAutoMove() => AutoMovePaths.Assign(GameManager.instance.currentPlayer, playerMovingPathParent);

    public void SetPlayerPositionInDemo(Transform transform_)
    {
        var player = GameManager.instance.currentPlayer;
        if (player != null && transform_ != null) player.Transform.SetPositionAndRotation(transform_.Position, transform_.Rotation);
    }

    /// <summary>The swing hint: in training, and in the chase itself while it is the handler's current mission.</summary>
    public void ActiveSwingGesture()
    {
        var h = missionsHandlerRef != null ? missionsHandlerRef : MissionsHandler.instance;
        bool ours = h != null && h.missionID == missionID;
        if (!Training && !ours) return;
        pointingSwing?.SetActive(true);
        imageFill?.EnableImageFill();
    }

    public void ActiveSwingGestureWithDelay(float delay) => CallLater(nameof(ActiveSwingGesture), delay);

    public void DisableSwingGesture() => pointingSwing?.SetActive(false);

    public void EnableDisableZipGesture(bool state) => TrainingHint(pointingZip, state);
    public void EnableDisableMeleeGesture(bool state) => TrainingHint(pointingMelee, state);
    public void EnableDisableLaserGesture(bool state) => TrainingHint(pointingLaser, state);
    public void EnableDisableVFX_Gesture(bool state) => TrainingHint(pointingVFX, state);
    public void EnableDisableJoystick_Gesture(bool state) => TrainingHint(pointingJoystick, state);

    private static void TrainingHint(SceneObject? hint, bool state)
    {
        if (Training) hint?.SetActive(state);
    }

    public void EnableDisableSwingButton(bool state) => swingButton?.SetActive(state);
    public void EnableDisableJoyStick(bool state) => joyStick?.SetActive(state);

    public void SetPositionOfCutSceneHero(Transform transform_)
    {
        if (cutSceneHero != null && transform_ != null) cutSceneHero.Transform.SetPositionAndRotation(transform_.Position, transform_.Rotation);
    }

    public void AssignTarget_ToCutScenehero(Transform target_)
    {
        var walker = cutSceneHero?.GetComponent<Basic_CharacterControl>();
        if (walker != null) walker.target = target_;
    }

    /// <summary>Lays the injured civilian flat on the ground: just above it, turned only about the vertical.</summary>
    public void SetInjuredCivilianRotation(Transform injuredCivilian)
    {
        if (injuredCivilian == null) return;
        var p = injuredCivilian.LocalPosition;
        injuredCivilian.LocalPosition = new Vector3(p.X, 0.2f, p.Z);
        var q = injuredCivilian.Rotation;
        injuredCivilian.Rotation = new Quaternion(0f, q.Y, 0f, q.W);
    }

    public void ExplosionSettingsForVFX_Demo()
    {
        if (Training)
        {
            if (vfxGrenade != null)
            {
                vfxGrenade.MaxExplosionRadius = 300f;
                vfxGrenade.ExplosionForce = 30000f;
            }
            if (vTPC != null) vTPC.IsImmortal = false;
        }
        LevelsManager.isTrainingMode = false;
    }

    public void OnCompleteDemo() => LevelsManager.isTrainingMode = false;

    public void CheckStopDemoStatus()
    {
        if (Training) return;
        var h = missionsHandlerRef != null ? missionsHandlerRef : MissionsHandler.instance;
        var list = stopDemoOnRescueObj?.Object.GetComponent<CustomEventsAndProperties>();
        if (h != null && list != null) h.AssignGlobalCustomEvent(list);
    }
}
