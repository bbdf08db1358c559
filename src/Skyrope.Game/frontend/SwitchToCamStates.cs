using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;

namespace Skyrope.Game.frontend;

/// <summary>The third-person camera's state names; the camera's list must hold states named exactly so.</summary>
public enum camStates
{
    Strafing = 0,
    WebSwing = 1,
    LaserAttack = 2,
    Building = 3,
    Aiming = 4,
    Default = 5,
    DeadlyAttack01 = 6,
    ComboFight = 7,
}

/// <summary>
/// Switches the third-person camera between its named states, and eases the return to the strafing state after a
/// rope swing by loosening that state's smoothing until the hero is on the ground again.
/// </summary>
public sealed class SwitchToCamStates : Component
{
    public static SwitchToCamStates? instance;

    public ThirdPersonInput? vTPInput;
    public CameraStateList? vTPCameraListData;
    /// <summary>The strafing state's own smoothing, kept to put back.</summary>
    public float StrafSmoothDamp = 6f;
    public CameraState? strafCamState;

    protected override void OnCreated()
    {
        instance = this;
        GetStrafCamStateSettings();
    }

    /// <summary>The registration goes with its object (a level left behind is not kept by it).</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Finds the "Strafing" state (the last of that name) and remembers its smoothing.</summary>
    public void GetStrafCamStateSettings()
    {
        if (strafCamState != null) return;
        // the input finds its camera only when it first runs, so at creation the scene's orbit camera stands in
        var list = vTPCameraListData ?? (vTPInput?.CameraController.Live() ?? ThirdPersonCamera.Instance)?.States;
        if (list == null) return;
        foreach (var state in list.States)
        {
            if (state.Name != nameof(camStates.Strafing)) continue;
            strafCamState = state;
            StrafSmoothDamp = state.Smooth;
        }
    }

    /// <summary>Asks the third-person input to blend to the camera state of that name.</summary>
    public void SwitchCamState(camStates stateName)
    {
        if (vTPInput != null) vTPInput.ChangeCameraState(stateName.ToString(), true);
    }

    /// <summary>The same, by the state's name, for scene and animation events; a name that is no state changes nothing.</summary>
    public void SwitchCamState(string stateName)
    {
        if (Enum.TryParse<camStates>(stateName, out var state) && Enum.IsDefined(state)) SwitchCamState(state);
    }

    public void SwitchToDefault() => SwitchCamState(camStates.Default);
    public void SwitchToDeadlyAttack() => SwitchCamState(camStates.DeadlyAttack01);
    public void SwitchToStraf() => SwitchCamState(camStates.Strafing);

    /// <summary>The swing camera, with the strafing state's smoothing loosened so the way back to it is slow.</summary>
    public void swithToWebSwing()
    {
        SwitchCamState(camStates.WebSwing);
        GetStrafCamStateSettings();
        if (strafCamState != null) strafCamState.Smooth = 2f;
    }

    public void ResetStrafCamSmoothDamp()
    {
        if (strafCamState != null) strafCamState.Smooth = StrafSmoothDamp;
    }
}
