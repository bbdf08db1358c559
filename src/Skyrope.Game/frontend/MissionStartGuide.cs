using System.Numerics;
using Skyrope.Game.missions;
using Skyrope.Game.session;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.UI;

namespace Skyrope.Game.frontend;

/// <summary>
/// After a restart the hero stands at the city's spawn, away from the mission he was playing: a pin on the HUD
/// over the mission's start (kept on the screen's edge while it is out of view) and a line under it with the
/// mission's name and distance say where to go, until the mission starts or its start is reached.
/// </summary>
public sealed class MissionStartGuide : Component
{
    public UiRect? marker;
    public UiText? label;
    /// <summary>How far in from the screen's edges the pin stays, as a fraction of the screen.</summary>
    public float edgeMargin = 0.07f;
    /// <summary>Height above the start's ground at which the pin points.</summary>
    public float pinHeight = 2.5f;

    private static int pendingMissionID = -1;

    [NonSerialized] private Transform? _target;
    [NonSerialized] private string _missionName = "";
    [NonSerialized] private int _shownMeters = -1;

    /// <summary>The mission whose start the next gameplay scene points out.</summary>
    public static void ShowAfterRestart(int missionID) => pendingMissionID = missionID;

    /// <summary>The start being pointed out, or null.</summary>
    public Transform? Target => _target;

    protected override void OnFirstActive()
    {
        int id = pendingMissionID;
        pendingMissionID = -1;
        var handler = MissionsHandler.instance;
        if (id >= 0 && handler != null && id < handler.missions.Length)
        {
            var mission = handler.missions[id];
            _target = mission.missionTriggerArea;
            _missionName = mission.missionScript != null ? mission.missionScript.missionName : "The mission";
        }
        Show(_target != null);
    }

    protected override void OnAfterFrame()
    {
        if (_target == null) return;
        var handler = MissionsHandler.instance;
        var player = GameManager.instance.currentPlayer;
        if (!_target.Object.ActiveInHierarchy || (handler != null && handler.onMissionState) || player == null)
        {
            _target = null;
            Show(false);
            return;
        }
        var cam = Camera.Main;
        if (cam == null || marker == null) return;
        var screen = UiSystem.For(Engine).ScreenSize;
        var point = _target.Position + new Vector3(0f, pinHeight, 0f);
        var v = cam.WorldToViewportPoint(point, screen.Y > 0 ? screen.X / screen.Y : 16f / 9f);
        var at = OnScreen(new Vector2(v.X, 1f - v.Y), v.Z > 0f, edgeMargin);
        marker.AnchorMin = marker.AnchorMax = at;

        int meters = (int)MathF.Round(Vector3.Distance(player.Transform.Position, _target.Position));
        if (label != null && meters != _shownMeters)
        {
            _shownMeters = meters;
            label.Text = $"{_missionName} starts here - {meters} m";
        }
    }

    /// <summary>
    /// Where the pin goes, in screen fractions (y down): the point itself when it is in front and inside the margin,
    /// else the point on the margin's edge in its direction from the centre (flipped when it is behind the camera).
    /// </summary>
    public static Vector2 OnScreen(Vector2 point, bool inFront, float margin)
    {
        var d = point - new Vector2(0.5f, 0.5f);
        if (!inFront) d = -d;
        float half = 0.5f - margin;
        if (inFront && MathF.Abs(d.X) <= half && MathF.Abs(d.Y) <= half) return point;
        if (d.LengthSquared() < 1e-8f) d = new Vector2(0f, half);
        float k = half / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f, 0.5f) + d * k;
    }

    private void Show(bool on)
    {
        if (marker != null && marker.Object.ActiveSelf != on) marker.Object.SetActive(on);
    }
}
