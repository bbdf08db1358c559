using System.Collections;
using System.Numerics;
using Skyrope.Game.platform;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Skyrope.Platform.Navigation;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.UI;

namespace Skyrope.Game.missions;

/// <summary>
/// The mission map: a camera looking straight down on the player and turning with him, drawn into the HUD's
/// corner frame or, on the map key or button, into the full-screen frame. While a mission runs it draws the way
/// from the mission's destination to the player, planned again every 8 s, over the mission markers and the
/// player's arrow (all on the map's own layer, which only the map camera sees).
/// </summary>
public sealed class MapScript : Component
{
    public Transform? target;
    public Transform? mapCamera;
    public Vector3 NewPosition;
    public LineRenderer? lr;
    public NavAgent? mapNavigation;
    public bool assignPath;
    public bool isFollowingMap;

    /// <summary>The HUD's corner frame the minimap fills.</summary>
    public UiRect? minimapFrame;
    /// <summary>The full-screen map panel and the frame inside it the map fills while it shows.</summary>
    public SceneObject? fullMapPanel;
    public UiRect? fullMapFrame;
    /// <summary>Half the height of the ground the minimap and the full map show, in metres.</summary>
    public float minimapSize = 70f;
    public float fullMapSize = 190f;
    public float replanSeconds = 8f;
    public Color markerColor = Color.FromHex("#ffb020");
    public Color destinationColor = Color.FromHex("#ff3b4e");
    public Color arrowColor = Color.FromHex("#35d0ff");

    public static MapScript? instance;

    [NonSerialized] private Camera? _camera;
    [NonSerialized] private Transform? _arrow;
    [NonSerialized] private readonly List<(Transform? place, MeshRenderer marker)> _markers = new();
    [NonSerialized] private Material? _markerMat, _destinationMat;
    [NonSerialized] private Vector3[] _corners = new Vector3[64];
    [NonSerialized] private bool _chainRunning;
    [NonSerialized] private Transform? _plannedFor;
    [NonSerialized] private bool _byMission;

    public bool IsFullMapOpen => fullMapPanel != null && fullMapPanel.ActiveInHierarchy;
    public int PathPointCount => lr != null ? lr.PositionCount : 0;

    protected override void OnCreated() => instance = this;

    /// <summary>The registration goes with its object (a level left behind is not kept by it).</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnFirstActive()
    {
        target ??= SceneObject.FindWithTag("Player")?.Transform;
        mapCamera ??= Transform;
        _camera = mapCamera.Object.GetComponent<Camera>();
        if (lr != null) lr.PositionCount = 0; // no way shown until one is planned
        BuildArrow();
        BuildMarkers();
        if (_camera != null) _camera.Enabled = false; // on once a frame gives it a place on screen
    }

    // ---- the operations of the map -------------------------------------------------------------

    public void StartNavigation()
    {
        isFollowingMap = true;
        // one chain of re-planning passes at a time: a second start plans at once and keeps the one chain
        if (_chainRunning) { Plan(); return; }
        StartRoutine(StartNavigationOnMap(), nameof(StartNavigationOnMap));
    }

    public void StopNavigation()
    {
        assignPath = false;
        isFollowingMap = false;
        if (lr != null) lr.PositionCount = 0;
    }

    public void DrawPath()
    {
        if (lr == null || mapNavigation == null || !mapNavigation.HasPath) return;
        var corners = mapNavigation.Path.Corners;
        if (_corners.Length < corners.Length) _corners = new Vector3[corners.Length * 2];
        float y = OverlayHeight();
        for (int i = 0; i < corners.Length; i++) _corners[i] = corners[i] with { Y = y };
        lr.SetPositions(new ReadOnlySpan<Vector3>(_corners, 0, corners.Length));
    }

    public IEnumerator StartNavigationOnMap()
    {
        _chainRunning = true;
        try
        {
            while (true)
            {
                if (!Plan()) yield break;
                yield return Wait.Seconds(replanSeconds);
                if (!isFollowingMap) yield break;
            }
        }
        finally { _chainRunning = false; }
    }

    /// <summary>One planning pass: false when navigation ends (no destination, or switched off).</summary>
    private bool Plan()
    {
        var d = MissionsHandler.instance?.AssignMissionPathOnMap();
        if (d == null) return false;
        if (isFollowingMap && (mapNavigation == null || _plannedFor != d))
        {
            mapNavigation = d.Object.GetComponent<NavAgent>() ?? d.Object.AddComponent<NavAgent>();
            mapNavigation.Speed = 0f;
            _plannedFor = d;
        }
        if (mapNavigation != null && mapNavigation.IsActiveAndEnabled)
        {
            if (!isFollowingMap) { StopNavigation(); return false; }
            if (target != null) mapNavigation.SetDestination(target.Position);
            assignPath = true;
        }
        if (!isFollowingMap) { StopNavigation(); return false; }
        return true;
    }

    // ---- the full map --------------------------------------------------------------------------

    public void ToggleFullMap()
    {
        if (IsFullMapOpen) CloseFullMap();
        else OpenFullMap();
    }

    public void OpenFullMap()
    {
        fullMapPanel?.SetActive(true);
        if (MissionsHandler.instance is { onMissionState: true }) StartNavigation();
    }

    public void CloseFullMap() => fullMapPanel?.SetActive(false);

    // ---- each frame ------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        var actions = InputSystem.For(Engine).Actions;
        if (actions.TryGet(GameActions.Map, out var map) && map.WasPressed && GameTime.Scale > 0f) ToggleFullMap();

        // the way is shown while a mission with a destination runs
        var handler = MissionsHandler.instance;
        bool mission = handler != null && handler.onMissionState && handler.AssignMissionPathOnMap() != null;
        if (mission && !isFollowingMap)
        {
            StartNavigation();
            _byMission = true;
        }
        else if (!mission && isFollowingMap && _byMission)
        {
            StopNavigation();
            _byMission = false;
        }
    }

    protected override void OnAfterFrame()
    {
        if (target == null || mapCamera == null) return;
        NewPosition = new Vector3(target.Position.X, mapCamera.Position.Y, target.Position.Z);
        mapCamera.Position = NewPosition;
        mapCamera.Rotation = MathUtil.FromEulerDegrees(90f, target.EulerAngles.Y, 0f);
        if (assignPath) DrawPath();
        PlaceOverlays();
        FitViewport();
    }

    /// <summary>Overlays float under the camera, above every roof, so nothing hides them.</summary>
    private float OverlayHeight() => mapCamera != null ? mapCamera.Position.Y - 20f : 0f;

    private void PlaceOverlays()
    {
        float y = OverlayHeight();
        if (_arrow != null && target != null)
        {
            _arrow.Position = new Vector3(target.Position.X, y + 2f, target.Position.Z);
            _arrow.Rotation = MathUtil.FromEulerDegrees(0f, target.EulerAngles.Y, 0f);
            _arrow.LocalScale = Vector3.One * (IsFullMapOpen ? fullMapSize : minimapSize) / 70f;
        }
        var destination = MissionsHandler.instance is { onMissionState: true } h ? h.AssignMissionPathOnMap() : null;
        foreach (var (place, marker) in _markers)
        {
            if (place == null || marker.IsDestroyed) continue;
            marker.Transform.Position = new Vector3(place.Position.X, y, place.Position.Z);
            marker.Transform.LocalScale = Vector3.One * (IsFullMapOpen ? fullMapSize : minimapSize) / 70f;
            var mat = place == destination ? _destinationMat : _markerMat;
            if (mat != null && marker.Material != mat) marker.Material = mat;
        }
        if (lr != null)
        {
            float w = (IsFullMapOpen ? fullMapSize : minimapSize) / 18f;
            lr.StartWidth = lr.EndWidth = w;
        }
    }

    /// <summary>The camera draws into whichever frame shows; with neither on screen it draws nothing.</summary>
    private void FitViewport()
    {
        if (_camera == null) return;
        var frame = IsFullMapOpen ? fullMapFrame : minimapFrame;
        bool show = frame != null && frame.IsActiveAndEnabled && frame.IsLaidOut;
        if (_camera.Enabled != show) _camera.Enabled = show;
        if (!show) return;
        var screen = UiSystem.For(Engine).ScreenSize;
        if (screen.X <= 0 || screen.Y <= 0) return;
        var r = frame!.ScreenRect;
        _camera.Viewport = new Vector4(r.X / screen.X, 1f - (r.Y + r.Height) / screen.Y, r.Width / screen.X, r.Height / screen.Y);
        _camera.OrthographicSize = IsFullMapOpen ? fullMapSize : minimapSize;
        HideLayerFromOtherCameras();
    }

    private void HideLayerFromOtherCameras()
    {
        foreach (var c in Camera.All)
            if (!ReferenceEquals(c, _camera) && c.CullingMask.Contains(GameLayers.Map)) c.CullingMask = c.CullingMask.Without(GameLayers.Map);
    }

    // ---- what only the map shows -----------------------------------------------------------------

    private void BuildArrow()
    {
        var o = new SceneObject("MapArrow") { Layer = GameLayers.Map };
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = ArrowMesh();
        mr.Material = new Material("map-arrow", arrowColor) { Unlit = true };
        _arrow = o.Transform;
    }

    /// <summary>A flat arrowhead pointing along +Z, seen from both sides.</summary>
    private static Mesh ArrowMesh()
    {
        var tip = new Vector3(0, 0, 7f);
        var left = new Vector3(-4.5f, 0, -4.5f);
        var notch = new Vector3(0, 0, -1.5f);
        var right = new Vector3(4.5f, 0, -4.5f);
        var m = new Mesh
        {
            Name = "map-arrow",
            Positions = new[] { tip, left, notch, right },
            Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            TexCoords = new Vector2[4],
            Indices = new[] { 0, 3, 2, 0, 2, 1, 0, 2, 3, 0, 1, 2 },
        };
        m.RecalculateBounds();
        return m;
    }

    private void BuildMarkers()
    {
        _markerMat = new Material("map-marker", markerColor) { Unlit = true };
        _destinationMat = new Material("map-destination", destinationColor) { Unlit = true };
        var handler = MissionsHandler.instance;
        if (handler == null) return;
        var disc = Mesh.Cylinder(5f, 0.5f, 20);
        foreach (var m in handler.missions)
        {
            var place = m.missionDestinPoint ?? m.missionTriggerArea;
            if (place == null) continue;
            var o = new SceneObject("MapMarker") { Layer = GameLayers.Map };
            var mr = o.AddComponent<MeshRenderer>();
            mr.Mesh = disc;
            mr.Material = _markerMat;
            _markers.Add((place, mr));
        }
    }
}
