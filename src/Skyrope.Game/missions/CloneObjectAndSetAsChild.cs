using Skyrope.Platform.Core;

namespace Skyrope.Game.missions;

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
