/*
 * Turns the map data of the loaded scene into on-screen widgets, then keeps two things running:
 * markers that follow the world places each frame, and a menu where an area is picked and
 * teleported to. SceneLoadManager's events set the rhythm: a load start empties the old widgets
 * through ClearPlacePoints, and a load finish rebuilds them through AddPlacePoints. Two indexes
 * are shared by the methods: currentArea is where the player was last placed, selectArea is what
 * the menu shows, and opening the menu copies the first into the second. AreaCount bounds the
 * indexes accepted from callers.
 */
using System.Numerics;
using TeloVarin.Client.Player;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.Tweening;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.UI;

/// <summary>The map of the current scene: the marker ring around the camera, the map menu and its teleports.</summary>
public sealed class MapSystem : Behaviour
{
    public const string MenuName = "Map";
    public const string ClearFailedText = "初始化地图出错，跳过流程。";
    public const float SelectedSlide = -348.13f;
    public const float IdleSlide = -268.13f;
    public const float SlideSeconds = 0.1f;

    public static MapSystem? instance;

    public float ringSize = 1f;
    /// <summary>
    /// Horizontal distance in world units with two uses: up to it a marker's icon stays completely
    /// filled, and at it the colour has fully reached farColor.
    /// </summary>
    public float maxDistance = 20f;

    /// <summary>How far the ring reaches on the screen, in canvas units: wide and flat.</summary>
    public Vector2 ringRadius = new(640f, 70f);

    public Transform? displayPoint;
    public Transform? mapPoint;
    public Transform? mapRing;
    public SceneObject? mapRoot;
    public SceneObject? mapButton;
    public Image? placePointTemplate;
    public Label? mapName;
    public UIRect? playerPinPoint;
    public SceneObject? areaNameTemplate;
    public Transform? areaNameParent;
    public SceneObject? areaButtonTemplate;
    public Transform? mapAreaButtonParent;
    public Label? areaInfoDisplay;
    public Label? areaInfoTitle;
    public RawImage? mapImage;
    public Color nearColor = Color.White;
    public Color farColor = new(1f, 1f, 1f, 0.5f);

    /// <summary>
    /// Keyed by the world place. BuildMarkers also uses this dictionary to skip a place listed
    /// twice; the per-frame update reads _markers instead, so both must be filled and cleared
    /// together.
    /// </summary>
    public Dictionary<Transform, SceneObject> placePoints = new();
    public Dictionary<Transform, Label> placePointText = new();
    public Dictionary<Transform, Image> placePointIcon = new();
    /// <summary>
    /// SelectMapArea compares a position in this list, and in areaNames, with the area index, so
    /// entries must be added in area order.
    /// </summary>
    public List<UIRect> areaButtonList = new();
    public List<SceneObject> areaNames = new();

    public SceneMap? mapInfo;
    /// <summary>
    /// Set when the player enters an area or a map is built; the menu's choice is kept apart in
    /// selectArea, so browsing the map does not move the player's pin.
    /// </summary>
    public int currentArea;
    public int selectArea;

    /// <summary>Areas of the current map that are complete in every list; the rest are not built.</summary>
    public int AreaCount { get; private set; }

    // The markers in build order, so a frame walks a list and formats nothing.
    private readonly List<Marker> _markers = new();
    private Transform? _cameraPoint;
    private Camera? _camera;

    private sealed record Marker(Transform Place, SceneObject Root, UIRect Rect, Image Icon, Label Text);

    protected override void Awake()
    {
        instance = this;
        _camera = RenderWorld.Of(Engine).MainCamera;
        _cameraPoint = _camera?.Transform;
        // These events belong to SceneLoadManager and not to this object, so OnDestroy has to
        // remove both handlers or a destroyed map would still be called on the next scene load.
        SceneLoadManager.OnSceneLoadStart += ClearPlacePoints;
        SceneLoadManager.OnSceneLoadFinish += AddPlacePoints;
    }

    protected override void OnDestroy()
    {
        SceneLoadManager.OnSceneLoadStart -= ClearPlacePoints;
        SceneLoadManager.OnSceneLoadFinish -= AddPlacePoints;
        // Only the current holder empties the field, so a map destroyed late does not wipe out the
        // one that replaced it.
        if (instance == this)
            instance = null;
    }

    /// <summary>Uses another camera than the main one (tests, a scene's own camera).</summary>
    public void UseCamera(Camera camera)
    {
        _camera = camera;
        _cameraPoint = camera.Transform;
    }

    /// <summary>
    /// Expects ClearPlacePoints to have run for the previous map: this method empties the area
    /// lists but destroys no widgets. A null map means the scene has none, so the ring and the map
    /// button are hidden and nothing is built.
    /// </summary>
    public void AddPlacePoints(SceneMap? map)
    {
        if (map is null)
        {
            mapRoot?.SetActive(false);
            mapButton?.SetActive(false);
            return;
        }

        var loaded = SceneLoadManager.LoadedSceneMap;
        if (areaInfoTitle is not null)
        {
            if (loaded.Contains("初心岛", StringComparison.Ordinal))
                areaInfoTitle.Text = "区域文物列表";
            else if (loaded.Contains("山顶美术馆", StringComparison.Ordinal))
                areaInfoTitle.Text = "作品列表";
        }

        mapInfo = map;
        mapRoot?.SetActive(true);
        mapButton?.SetActive(true);
        if (mapName is not null)
            mapName.Text = map.mapName;
        if (mapImage is not null)
            mapImage.Texture = map.mapImage;

        BuildMarkers(map);
        areaButtonList.Clear();
        areaNames.Clear();
        // Must be set before the loop and before NearestPlace, since both are limited by it.
        AreaCount = CompleteAreas(map);
        for (var i = 0; i < AreaCount; i++)
            BuildArea(map, i);
        EnterArea(NearestPlace(map));
    }

    private void BuildMarkers(SceneMap map)
    {
        if (placePointTemplate is null || mapRing is null)
            return;
        foreach (var place in map.worldPoints)
        {
            if (place is null || placePoints.ContainsKey(place))
                continue;
            var icon = Instantiate(placePointTemplate, mapRing);
            var root = icon.SceneObject;
            // The label on the first child is preferred; only without one is the whole marker
            // searched, inactive objects included.
            var text = root.Transform.ChildCount > 0 ? root.Transform.GetChild(0).SceneObject.GetComponent<Label>() : null;
            text ??= root.GetComponentInChildren<Label>(includeInactive: true)!;
            text.Text = string.Format("<size=25>{0}</size>", place.SceneObject.Name);
            // Starts hidden; UpdatePoint shows it once there is an avatar and the place passes the
            // view test.
            root.SetActive(false);
            placePoints[place] = root;
            placePointIcon[place] = icon;
            placePointText[place] = text;
            _markers.Add(new Marker(place, root, root.GetComponent<UIRect>()!, icon, text));
        }
    }

    // A map is downloaded data: an area is built only when every list has an entry for it.
    private static int CompleteAreas(SceneMap map)
    {
        var names = map.pinNames.Count;
        // The shortest of the four lists decides. With 5 names, 5 anchors, 4 infos and 5 teleport
        // points, areas 0 to 3 are built and a warning is logged. worldPoints is left out because
        // it feeds the markers and the nearest-place search, so a different count there is only
        // logged.
        var complete = Math.Min(names, Math.Min(map.pinAnchors.Count, Math.Min(map.areaInfos.Count, map.worldTeleportPoints.Count)));
        if (complete < names)
            Log.Warning($"地图 {map.mapName} 的区域列表不完整：{names} 个区域只建 {complete} 个");
        if (map.worldPoints.Count != names)
            Log.Warning($"地图 {map.mapName} 的地点数 {map.worldPoints.Count} 与区域数 {names} 不一致");
        return complete;
    }

    private void BuildArea(SceneMap map, int i)
    {
        var index = i;
        if (areaButtonTemplate is not null && mapAreaButtonParent is not null)
        {
            var button = Instantiate(areaButtonTemplate, mapAreaButtonParent);
            button.SetActive(true);
            if (button.GetComponentInChildren<Label>(includeInactive: true) is { } text)
                text.Text = map.pinNames[i];
            if (button.Transform.ChildCount > 0 && button.Transform.GetChild(0).SceneObject.GetComponent<UIRect>() is { } slide)
                areaButtonList.Add(slide);
            // The handler captures this call's own index, so each button keeps selecting its own
            // area after the building loop has moved on.
            button.GetComponentInChildren<Button>(includeInactive: true)?.OnClick.AddListener(() => SelectMapArea(index));
        }

        if (areaNameTemplate is not null && areaNameParent is not null)
        {
            var label = Instantiate(areaNameTemplate, areaNameParent);
            areaNames.Add(label);
            if (label.GetComponentInChildren<Label>(includeInactive: true) is { } text)
                text.Text = map.pinNames[i];
            label.SetActive(false);
            if (label.GetComponent<UIRect>() is { } rect)
                Pin(rect, map.pinAnchors[i]);
            // The handler needs no index: SelectMapArea leaves only the selected area's label
            // active, so a clicked label belongs to selectArea.
            label.GetComponentInChildren<Button>(includeInactive: true)?.OnClick.AddListener(TeleportToPlace);
        }
    }

    // The first of equally near places wins; only places of built areas count.
    private int NearestPlace(SceneMap map)
    {
        var from = PlayerPosition();
        var best = 10000000000f;
        var index = 0;
        var count = Math.Min(map.worldPoints.Count, AreaCount);
        for (var i = 0; i < count; i++)
        {
            if (map.worldPoints[i] is not { } place)
                continue;
            var distance = Vector3.Distance(place.Position, from);
            if (distance < best)
            {
                best = distance;
                index = i;
            }
        }

        return index;
    }

    /// <summary>
    /// Prefers the avatar's position, then the player controller's, and uses the world origin when
    /// neither exists yet.
    /// </summary>
    private static Vector3 PlayerPosition()
    {
        if (AvatarController.CurrentAvatar is { } avatar)
            return avatar.Transform.Position;
        return PlayerController.instance is { } player ? player.Transform.Position : Vector3.Zero;
    }

    /// <summary>
    /// Both anchors are set to the same point and the offset to zero, so the rect sits exactly on
    /// the anchor and keeps no offset from its template.
    /// </summary>
    private static void Pin(UIRect rect, Vector2 anchor)
    {
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.AnchoredPosition = Vector2.Zero;
    }

    public void ClearPlacePoints()
    {
        placePoints.Clear();
        placePointText.Clear();
        placePointIcon.Clear();
        _markers.Clear();
        // One failed removal does not keep the rest of the old map on screen.
        DestroyChildren(mapRing);
        DestroyChildren(mapAreaButtonParent);
        DestroyChildren(areaNameParent);
    }

    private static void DestroyChildren(Transform? parent)
    {
        if (parent is null)
            return;
        // Runs from the last child to the first, so a removal cannot shift the indexes still to be
        // visited.
        for (var i = parent.ChildCount - 1; i >= 0; i--)
        {
            try
            {
                Destroy(parent.GetChild(i).SceneObject);
            }
            catch (Exception e)
            {
                Log.Warning(ClearFailedText + " " + e.Message);
            }
        }
    }

    /// <summary>
    /// Moves the player's pin and currentArea only; an open menu keeps its selection. Without a map
    /// instance, or with an index outside the built areas, nothing happens.
    /// </summary>
    public static void PlayerEnterArea(int index) => instance?.EnterCurrentMapArea(index);

    private void EnterCurrentMapArea(int index)
    {
        if (mapInfo is null || index < 0 || index >= AreaCount)
            return;
        EnterArea(index);
    }

    private void EnterArea(int index)
    {
        if (mapInfo is not null && index >= 0 && index < mapInfo.pinAnchors.Count && playerPinPoint is not null)
            Pin(playerPinPoint, mapInfo.pinAnchors[index]);
        currentArea = index;
    }

    public void OpenMap()
    {
        UIManager.instance?.OpenMenuDisableControl(MenuName);
        SelectMapArea(currentArea);
    }

    public static void ActiveMapArea(int index) => instance?.SelectMapArea(index);

    public void SelectMapArea(int index)
    {
        if (mapInfo is null || index < 0 || index >= AreaCount)
            return;
        selectArea = index;
        if (areaInfoDisplay is not null)
            areaInfoDisplay.Text = mapInfo.areaInfos[index];
        var runner = Tweens.Of(Engine);
        for (var i = 0; i < areaButtonList.Count; i++)
        {
            var slide = areaButtonList[i];
            // ClearPlacePoints destroys the widgets but leaves this list filled until the next map
            // is added, so entries may be dead here.
            if (!slide.IsAlive())
                continue;
            var to = new Vector2(i == index ? SelectedSlide : IdleSlide, 0f);
            // Ends a slide still running from an earlier selection, found by the target set below;
            // otherwise two tweens would write the same position during quick clicks.
            runner.Kill(slide);
            runner.To(() => slide.AnchoredPosition, v => slide.AnchoredPosition = v, to, SlideSeconds).SetTarget(slide);
        }

        for (var i = 0; i < areaNames.Count; i++)
        {
            if (areaNames[i].IsAlive())
                areaNames[i].SetActive(i == index);
        }
    }

    public void TeleportToPlace()
    {
        // An area may have an empty teleport entry; the player then stays put and the menu stays
        // open.
        if (mapInfo is null || selectArea < 0 || selectArea >= AreaCount || mapInfo.worldTeleportPoints[selectArea] is not { } target)
            return;
        PlayerController.instance?.TeleportPlayer(target);
        UIManager.instance?.CloseGameMenu();
    }

    protected override void Update() => UpdateRing();

    /// <summary>One frame of the ring: the display point follows the camera, every marker its place.</summary>
    public void UpdateRing()
    {
        if (_cameraPoint is null || _camera is null || !_camera.IsAlive())
            return;
        if (displayPoint is not null)
        {
            displayPoint.Position = _cameraPoint.Position;
            displayPoint.Rotation = _cameraPoint.Rotation;
            var euler = displayPoint.LocalEulerAngles;
            // Drops the camera's pitch, so looking up or down does not tilt the display point
            // while it still turns with the view.
            displayPoint.LocalEulerAngles = new Vector3(0f, euler.Y, euler.Z);
        }

        var avatar = AvatarController.CurrentAvatar;
        for (var i = 0; i < _markers.Count; i++)
            UpdatePoint(_markers[i], avatar);
    }

    private void UpdatePoint(Marker marker, AvatarDescriptor? avatar)
    {
        if (!marker.Place.IsAlive() || !marker.Root.IsAlive())
            return;
        // Without an avatar there is no distance to show.
        if (avatar is null || !IsInViewport(marker.Place.Position))
        {
            marker.Root.SetActive(false);
            return;
        }

        // Two origins are used on purpose of the result: distance from the avatar drives fill and
        // colour, direction from the camera drives the position. Height is ignored in both, so a
        // place 3 across, 50 up and 4 ahead is 5 away.
        var dist = Horizontal(marker.Place.Position - avatar.Transform.Position).Length();
        var fromCamera = Horizontal(marker.Place.Position - _cameraPoint!.Position);
        var length = fromCamera.Length();
        // A place straight above or below the camera has no horizontal direction; zero is used
        // because dividing by a zero length would give NaN coordinates.
        var dir = length <= 0.00001f ? Vector3.Zero : fromCamera / length;
        var local = dir;
        if (mapPoint is not null)
        {
            // Placing mapPoint one unit from the camera and reading back its local position
            // converts the world direction into the space of mapPoint's parent.
            mapPoint.Position = _cameraPoint.Position + dir;
            local = mapPoint.LocalPosition;
        }

        marker.Root.SetActive(true);
        local *= ringSize;
        // With ringSize 1 and the default radius, a local direction of X 0.6 and Z 0.8 lands at
        // (384, 56).
        marker.Rect.AnchoredPosition = new Vector2(local.X * ringRadius.X, local.Z * ringRadius.Y);
        marker.Icon.FillAmount = FillFor(dist);
        var color = ColorFor(dist);
        marker.Icon.Color = color;
        marker.Text.Color = color;
    }

    /// <summary>
    /// With maxDistance 20, a distance of 10 gives 2, clamped to a full icon, and 40 gives half. A
    /// distance of zero divides to infinity, which also clamps to full.
    /// </summary>
    public float FillFor(float dist) => Math.Clamp(maxDistance / dist, 0f, 1f);

    /// <summary>
    /// With maxDistance 20, a distance of 10 is halfway between the two colours, and from 20 on the
    /// result stays farColor.
    /// </summary>
    public Color ColorFor(float dist) => Color.Lerp(nearColor, farColor, Math.Clamp(dist / maxDistance, 0f, 1f));

    /// <summary>In front of the camera and not off to the left or below; right and above still count.</summary>
    public bool IsInViewport(Vector3 worldPosition)
    {
        if (_camera is null)
            return false;
        var screen = _camera.WorldToScreenPoint(worldPosition);
        return screen.X >= 0f && screen.Y >= 0f && screen.Z > 0f;
    }

    private static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);
}
