using System.Numerics;
using Skyrope.Game.session;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.characters;

/// <summary>
/// A camera that circles a target while <see cref="isMoving"/>; it can move into the right half of the screen
/// (split screen) and take a fixed place for the injured-civilian cut scene.
/// </summary>
public sealed class MoveArround : Component
{
    public Transform? target;
    public float movingSpeed = 5f;
    public bool isMoving;

    protected override void OnFrame()
    {
        if (!isMoving || target == null || target.IsDestroyed) return;
        Transform.LookAt(target.Position);
        // the same step every frame, whatever the frame rate
        Transform.Position += Transform.Right * (movingSpeed * Engine.Time.StepLength);
    }

    /// <summary>The camera's view keeps its size and height on the screen and its left edge moves to the middle.</summary>
    public void ChangeCamRectSize()
    {
        var cam = GetComponent<Camera>();
        if (cam == null) return;
        var v = cam.Viewport;
        cam.Viewport = new Vector4(0.5f, v.Y, v.Z, v.W);
    }

    public void SetCamPosForInjuredCivilian(Transform t)
    {
        isMoving = false;
        Transform.SetPositionAndRotation(t.Position, t.Rotation);
        var gm = GameManager.instance;
        gm.isLevelLoadingCallFromMainMenu = true;
        gm.currentMissionID = 0;
    }
}
