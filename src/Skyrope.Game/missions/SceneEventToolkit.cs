using System.Numerics;
using Skyrope.Game.frontend;
using Skyrope.Game.session;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;

namespace Skyrope.Game.missions;

/// <summary>Fires its events when the player walks into or out of this trigger volume.</summary>
public sealed class CustomEventOnTrigger : Component, ITriggerHandler
{
    public SceneEvent? customEventOnTrigger;
    public SceneEvent? onExitTrigger;

    protected override void OnEnabled()
    {
        customEventOnTrigger ??= new SceneEvent();
        onExitTrigger ??= new SceneEvent();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.Object.CompareTag("Player")) customEventOnTrigger?.Invoke();
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.Object.CompareTag("Player")) onExitTrigger?.Invoke();
    }
}

/// <summary>On the player: collects the chase points of the tutorial chase, revealing the next one each time.</summary>
public sealed class pickUpStuff : Component, ITriggerHandler
{
    public MissionsHandler? missionsHandlerRef;

    protected override void OnFirstActive() => missionsHandlerRef = MissionsHandler.instance;

    public void OnTriggerEnter(Collider other) => PickUp(other.Object);

    /// <summary>What touching a chase point does; the trigger calls it with the point's object.</summary>
    public void PickUp(SceneObject point)
    {
        if (!point.CompareTag("ChasePoint")) return;
        point.SetActive(false);
        var h = missionsHandlerRef != null ? missionsHandlerRef : MissionsHandler.instance;
        if (h == null || h.missionID < 0 || h.missionID >= h.missions.Length) return;
        if (h.missions[h.missionID].missionScript is not BeginningStoryChase) return;
        int n = GameManager.instance.CountChasingPoints(1);
        var parent = point.Transform.Parent;
        if (parent == null || n >= parent.ChildCount) return;
        var next = parent.GetChild(n).Object;
        if (!next.ActiveSelf) next.SetActive(true);
    }
}

/// <summary>Places its object at accumulated spawn positions, or on a given transform.</summary>
public sealed class OnSpawnObject : Component
{
    public Vector3 SpawnOffSet;

    public void SpawnPosition(Transform transform_)
    {
        SpawnOffSet += transform_.Position;
        Transform.Position = SpawnOffSet;
    }

    public void spawnPositionAndRotation(Transform transform_) =>
        Transform.SetPositionAndRotation(transform_.Position, transform_.Rotation);
}

/// <summary>Puts a copy of a decoration on every active building when it first becomes active.</summary>
public sealed class CloneObjectAndSetAsChild : Component
{
    public SceneObject? objectForCloning;
    public List<SceneObject> objThatWouldBeParentOfCloned = new();
    public int count;

    protected override void OnFirstActive() => CloneItAndSetAsChild();

    public void CloneItAndSetAsChild()
    {
        count = SceneObject.FindAllWithTag("building").Count;
        if (count == 0 || objectForCloning == null) return;
        for (int index = 0; index < count; index++)
        {
            var copy = SceneObject.Instantiate(objectForCloning);
            var building = SceneObject.FindWithTag("building");
            if (building == null) break;
            objThatWouldBeParentOfCloned.Insert(Math.Min(index, objThatWouldBeParentOfCloned.Count), building);
            building.SetActive(false);
            copy.Transform.SetParent(building.Transform, false);
            copy.Transform.LocalPosition = objectForCloning.Transform.LocalPosition;
            copy.Transform.LocalRotation = objectForCloning.Transform.LocalRotation;
        }
        ActiveAllObjects();
    }

    public void ActiveAllObjects()
    {
        for (int i = 0; i < count && i < objThatWouldBeParentOfCloned.Count; i++)
            objThatWouldBeParentOfCloned[i].SetActive(true);
    }
}

/// <summary>A flying object (an eagle) that homes on a target and strikes it.</summary>
public sealed class EagleCollision : Component, ITriggerHandler
{
    public Transform? target;
    public float speed;
    public SceneObject? hitParticles;
    public SceneObject? camOnHit;
    public SceneEvent onTrigger = new();

    protected override void OnAfterFrame()
    {
        if (target == null) return;
        Transform.Position = MathUtil.MoveTowards(Transform.Position, target.Position, speed * GameTime.Delta);
    }

    public void OnTriggerEnter(Collider other)
    {
        onTrigger.Invoke();
        var shakeParent = other.Transform.Parent;
        var shake = shakeParent != null ? shakeParent.Object.GetComponent<CustomCamShake>() : null;
        shake?.StartCameraShake(0.1f, 2.5f);
        if (hitParticles != null)
        {
            hitParticles.SetActive(true);
            hitParticles.Transform.SetParent(null);
        }
        if (camOnHit != null) camOnHit.Transform.SetParent(null);
        var parent = Transform.Parent;
        if (parent != null) SceneObject.Destroy(parent.Object);
    }
}

/// <summary>The opening story chase: the hero follows chase points across the city.</summary>
public class BeginningStoryChase : MissionScriptGeneric { }

/// <summary>Keeps the follow camera's target on the player, or on the car the player is riding.</summary>
public sealed class PlayerTracker : Component
{
    public Skyrope.Platform.CharacterKit.CameraFollow? camTarget;
    public Skyrope.Platform.CharacterKit.ThirdPersonController? playerController;

    protected override void OnFrame()
    {
        if (camTarget == null || playerController == null) return;
        var car = playerController.TargetCar;
        camTarget.Target = playerController.InsideVehicle && car != null ? car : playerController.Transform;
    }
}
