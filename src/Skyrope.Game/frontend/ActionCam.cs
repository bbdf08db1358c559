/*
 * Flies a camera through a chain of waypoints as a small state machine driven by the physics step.
 * StartActionCam only raises a flag; the next step moves the camera, swaps it in for the main one
 * and fires the opening events. AdvanceSegment builds up a fraction along the current segment and
 * raises isNextpath when it is used up, and OnPhysicsStep answers by moving to the next segment or
 * ending the flight. Both ways of ending, arrival and CompletelyStopActionCam, go through
 * ActiveMainCamera and then OnCompleteReset, which rewinds the shared counters for another flight.
 */
using System.Numerics;
using Skyrope.Game.session;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Scenes;

namespace Skyrope.Game.frontend;

/// <summary>
/// A cinematic camera that flies from waypoint to waypoint of a path (the children of <see cref="camPathObj"/> in
/// order), blending position and rotation each physics step, firing the waypoints' events as it goes, and giving
/// the view back to the main camera at the end.
/// </summary>
public sealed class ActionCam : Component
{
    public Transform? camPathObj;
    public SceneObject? mainCamera;
    public SceneObject? actionCam;
    /// <summary>
    /// Index used for events and speed. It is 1 during the first segment, one ahead of counter, and
    /// equals counter from the second segment on.
    /// </summary>
    public int currentWayPoint;
    /// <summary>
    /// Index of the waypoint the current segment starts from; the segment ends at counter + 1.
    /// </summary>
    public int counter;
    public float lerpValue;
    /// <summary>
    /// Fraction of a segment flown per second, whatever its length: 0.1 takes about ten seconds
    /// between two waypoints, near or far.
    /// </summary>
    public float speed = 0.1f;
    public bool isNextpath;
    public bool isMovingCam;
    /// <summary>
    /// True once this flight has swapped the cameras. It stays true through a pause, so resuming
    /// neither swaps again nor repeats the opening events.
    /// </summary>
    public bool isActionCamActive;
    [NonSerialized] public Scene? currentScene;
    [NonSerialized] public SceneEvent? myEvent;
    /// <summary>
    /// Also decides whether waypoint speeds are picked up in flight; when off, only OnCompleteReset
    /// reads one.
    /// </summary>
    public bool callMyCustomEvent;

    protected override void OnFirstActive()
    {
        // Runs before currentWayPoint is set below, so it uses the index the component already
        // holds.
        CallCustomEvent();
        isNextpath = false;
        lerpValue = 0f;
        isActionCamActive = false;
        currentWayPoint = counter + 1;
        if (callMyCustomEvent && camPathObj != null) TakeSpeedOf(currentWayPoint);
        currentScene = GameScenes.Active;
    }

    public void StartActionCam() => isMovingCam = true;

    /// <summary>
    /// Keeps counter and lerpValue, so StartActionCam resumes from the same spot.
    /// </summary>
    public void PauseActionCam() => isMovingCam = false;

    public void CompletelyStopActionCam()
    {
        isMovingCam = false;
        ActiveMainCamera();
        OnCompleteReset();
    }

    /// <summary>
    /// Leaves the progress alone: a path swapped in mid-flight continues at the same segment index
    /// and fraction.
    /// </summary>
    public void AssignPathToActionCam(Transform pathParentObj)
    {
        Log.Debug("Path Should Assign " + pathParentObj);
        camPathObj = pathParentObj;
    }

    public void CallMyDefinedEvent(SceneEvent myEvent_)
    {
        if (callMyCustomEvent) myEvent_?.Invoke();
    }

    /// <summary>Gives every waypoint lacking one an event holder (a design tool).</summary>
    public void AddEventsOnAllWaypoints()
    {
        if (camPathObj == null) return;
        for (int i = 0; i < camPathObj.ChildCount; i++)
        {
            var wp = camPathObj.GetChild(i).Object;
            if (wp.GetComponent<AddActionCamEvents>() == null) wp.AddComponent<AddActionCamEvents>();
        }
    }

    /// <summary>Removes the event holders from every waypoint (a design tool).</summary>
    public void ClearEventsOnAllWaypoints()
    {
        if (camPathObj == null) return;
        for (int i = 0; i < camPathObj.ChildCount; i++)
        {
            var holder = camPathObj.GetChild(i).Object.GetComponent<AddActionCamEvents>();
            if (holder != null) Engine.DestroyNow(holder);
        }
    }

    protected override void OnPhysicsStep()
    {
        if (!isMovingCam) return;
        int n = camPathObj != null ? camPathObj.ChildCount : 0;
        if (n < 2)
        {
            // a path with no segment to fly ends the flight at once instead of holding the main camera off
            CompletelyStopActionCam();
            return;
        }
        if (counter < n - 1) AdvanceSegment(camPathObj!.GetChild(counter), camPathObj.GetChild(counter + 1));
        if (isNextpath)
        {
            // With four waypoints the segments start at 0, 1 and 2, so counter 2 means the last
            // one has been flown.
            if (counter == n - 2)
            {
                counter = currentWayPoint = counter + 1;
                isMovingCam = false;
                ActiveMainCamera();
                isActionCamActive = false;
                // Has to come before the reset, while currentWayPoint still names the last
                // waypoint.
                CallCustomEvent();
                OnCompleteReset();
            }
            else
            {
                counter = currentWayPoint = counter + 1;
                if (callMyCustomEvent)
                {
                    TakeSpeedOf(currentWayPoint);
                    CallCustomEvent();
                }
            }
            isNextpath = false;
        }
        // Comes after the advance, so the action camera already stands on the path when it is
        // switched on.
        if (!isActionCamActive && isMovingCam)
        {
            ActiveActionCamera();
            isActionCamActive = true;
            if (callMyCustomEvent)
            {
                TakeSpeedOf(currentWayPoint);
                CallCustomEvent();
            }
        }
    }

    private void AdvanceSegment(Transform a, Transform b)
    {
        if (lerpValue < 1f)
        {
            lerpValue += GameTime.Delta * speed;
            float t = Math.Clamp(lerpValue, 0f, 1f);
            if (actionCam != null)
            {
                var cam = actionCam.Transform;
                cam.Position = Vector3.Lerp(a.Position, b.Position, t);
                cam.Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t);
            }
        }
        else if (!isNextpath)
        {
            // Reached one step after the fraction hit 1, when the camera was already placed
            // exactly on b; any overshoot is dropped.
            lerpValue = 0f;
            isNextpath = true;
        }
    }

    /// <summary>Invokes the current waypoint's event, when events are on and it has one.</summary>
    public void CallCustomEvent()
    {
        if (!callMyCustomEvent) return;
        var holder = HolderAt(currentWayPoint);
        if (holder == null) return;
        myEvent = holder.myEvent;
        myEvent.Invoke();
    }

    public void ActiveActionCamera()
    {
        SetActive(actionCam, true);
        SetActive(mainCamera, false);
        // Only a flight starting at the first segment fires waypoint 0's event; the caller then
        // fires waypoint 1's.
        if (currentWayPoint != 1 || !callMyCustomEvent) return;
        var first = HolderAt(0);
        if (first == null) return;
        myEvent = first.myEvent;
        myEvent.Invoke();
    }

    /// <summary>The main camera back; at the end of the opening cut-scene this goes on into play.</summary>
    public void ActiveMainCamera()
    {
        SetActive(mainCamera, true);
        SetActive(actionCam, false);
        // Tests the scene recorded at first activation, and also applies when the flight is
        // stopped early. The literal must match the scene's name exactly as spelled.
        if (GameManager.instance.currentMissionID == 1 && currentScene != null && currentScene.Name == "cutsene")
            GameScenes.Load("MyGamePlay");
    }

    public void OnCompleteReset()
    {
        isNextpath = false;
        lerpValue = 0f;
        currentWayPoint = 1;
        counter = 0;
        var second = HolderAt(1);
        // The first segment flies at waypoint 1's speed; without a holder there, the last speed
        // stays.
        if (second != null) speed = second.CamMovingSpeedOnCurrentWp;
        isActionCamActive = false;
    }

    private void TakeSpeedOf(int waypoint)
    {
        var holder = HolderAt(waypoint);
        if (holder != null) speed = holder.CamMovingSpeedOnCurrentWp;
    }

    /// <summary>
    /// Null for a missing path, an index outside it or a waypoint without a holder, so callers can
    /// pass an unchecked index.
    /// </summary>
    private AddActionCamEvents? HolderAt(int waypoint)
    {
        if (camPathObj == null || waypoint < 0 || waypoint >= camPathObj.ChildCount) return null;
        return camPathObj.GetChild(waypoint).Object.GetComponent<AddActionCamEvents>();
    }

    private static void SetActive(SceneObject? o, bool on)
    {
        if (o != null) o.SetActive(on);
    }
}
