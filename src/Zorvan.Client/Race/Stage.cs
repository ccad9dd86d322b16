using System.Globalization;
using Zorvan.Engine;
using Zorvan.Client.Controls;
using Zorvan.Engine.Cameras;
using Zorvan.Engine.Splines;
using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>
/// The root of a race stage: the race line and its two boundary lines, the checkpoints with the start and goal,
/// the spawn points, the race cameras and the networked track objects. It ties them to the hub client, reports the
/// own racer's checkpoints and goal, spawns and removes the items the server announces, and keeps the own racer's
/// progress from its place along the race line.
/// </summary>
public class Stage : Behaviour
{
    /// <summary>A run further ahead than this past the next checkpoint's place is a racer going the wrong way round.</summary>
    public const float ProgressAheadTolerance = 0.01f;

    public const string RaceProjectorGroup = "projectorGroup";

    private readonly Dictionary<int, TrackEntity> inGameSpawnedItem = [];
    private readonly Dictionary<string, PlayerObstacleEntity?> parentSpawnItems = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PlayerFiredEntity?> parentFiredItems = new(StringComparer.Ordinal);
    private SplineProjectorComponent? raceProjector;
    private PlayerInput? cameraInput;
    private int goalSentForLap;

    public SplineComponent? RaceLine { get; set; }

    public SplineComponent? InnerLine { get; set; }

    public SplineComponent? OutterLine { get; set; }

    /// <summary>Moved along the race line with the racer; the race camera follows its <see cref="CopyTransform"/> child.</summary>
    public Transform? ProjectorTarget { get; set; }

    public CheckPoint? StartLine { get; set; }

    /// <summary>The goal line; the start line itself on a closed circuit.</summary>
    public CheckPoint? GoalLine { get; set; }

    public IReadOnlyList<CheckPoint> CheckPoints { get; set; } = [];

    /// <summary>The race cameras; the first is the current one. Obstacles and fired items shake it.</summary>
    public IReadOnlyList<CameraControlVirtual> CameraControls { get; set; } = [];

    public CameraControlVirtual? CurrentCamera { get; private set; }

    /// <summary>The cameras' "Panning" action, which the race screen's panning area drives while a finger holds it.</summary>
    public Zorvan.Engine.Input.InputAction? CameraPanning => cameraInput?.Panning.Panning;

    public IReadOnlyList<Transform> SpawnPoints { get; set; } = [];

    public IReadOnlyList<StructureEntity> Obstacles { get; set; } = [];

    public IReadOnlyList<InGameHoldingItemEntity> InGameItems { get; set; } = [];

    public IReadOnlyList<FadeFloorEntity> FadeFloorEntities { get; set; } = [];

    /// <summary>The registered own racer.</summary>
    public PlayerEntity? PlayerEntity { get; private set; }

    /// <summary>Where a stage read from a description finds its parts; bound as the stage wakes.</summary>
    public StageLayout? Layout { get; set; }

    /// <summary>The match client whose current match says whether items are on; a stage shown without one has items off.</summary>
    [Service(Required = false)]
    public GamingNetworkManager? Network { get; set; }

    /// <summary>Finishes once the start sequence has run (or failed).</summary>
    public Task StartSequence { get; private set; } = Task.CompletedTask;

    public IReadOnlyDictionary<int, TrackEntity> SpawnedItems => inGameSpawnedItem;

    /// <summary>The race camera's shake, which obstacles and fired items set off.</summary>
    public Controls.BaseCameraControl? RaceCameraControl => CurrentCamera;

    public SplineProjectorComponent? RaceProjector => raceProjector;

    private MatchInstanceData? CurrentMatchInstance => Network?.CurrentMatchInstance;

    private bool ItemsOn => CurrentMatchInstance?.InGameItems ?? false;

    public void ConnectNetwork(GamingHubClient gamingHubClient)
    {
        ArgumentNullException.ThrowIfNull(gamingHubClient);
        Log.Info("ConnectNetwork");
        foreach (var obstacle in Obstacles)
        {
            gamingHubClient.RegisterObstacle(obstacle);
            obstacle.CameraControl = RaceCameraControl;
        }
        if (ItemsOn)
        {
            foreach (var box in InGameItems)
            {
                gamingHubClient.RegisterInGameItem(box);
            }
        }
        foreach (var floor in FadeFloorEntities)
        {
            gamingHubClient.RegisterFadeFloor(floor);
        }
        gamingHubClient.OnSpawnItem = SpawnItem;
        gamingHubClient.OnDeleteSpawnedItem = DeleteItem;
    }

    /// <summary>Places the own racer on its spawn point and starts measuring its progress along the race line.</summary>
    public void RegisterPlayer(Entity entity, int spawnIndex)
    {
        ArgumentNullException.ThrowIfNull(entity);
        PlayerEntity = entity as PlayerEntity;
        if (SpawnPoints.Count > 0)
        {
            var spawn = SpawnPoints[SpawnSlot(spawnIndex)];
            entity.Transform.Position = spawn.Position;
            entity.Transform.Rotation = spawn.Rotation;
        }
        else
        {
            Log.Warning("The stage has no spawn points; the racer stays where it is.");
        }

        var group = new GameObject(RaceProjectorGroup);
        group.Transform.SetParent(entity.Transform, worldPositionStays: false);
        if (RaceLine is not null)
        {
            raceProjector = CreateProjector(group.Transform, RaceLine, entity.Transform, ProjectorTarget);
            raceProjector.Updated += _ => UpdateProgress();
        }
        if (InnerLine is not null)
        {
            CreateProjector(group.Transform, InnerLine, entity.Transform, null);
        }
        if (OutterLine is not null)
        {
            CreateProjector(group.Transform, OutterLine, entity.Transform, null);
        }
    }

    /// <summary>A spawn index beyond the points wraps round them, so a full room still starts on the track.</summary>
    public int SpawnSlot(int spawnIndex)
    {
        var count = SpawnPoints.Count;
        if (spawnIndex >= 0 && spawnIndex < count)
        {
            return spawnIndex;
        }
        var slot = ((spawnIndex % count) + count) % count;
        Log.Warning($"Spawn index {spawnIndex} is outside the stage's {count} spawn points; using {slot}.");
        return slot;
    }

    public SplineProjectorComponent CreateProjector(Transform projectorGroup, SplineComponent spline, Transform projectTarget, Transform? targetObject)
    {
        ArgumentNullException.ThrowIfNull(projectorGroup);
        ArgumentNullException.ThrowIfNull(spline);
        var holder = new GameObject(spline.GameObject.Name + "Projector");
        holder.Transform.SetParent(projectorGroup, worldPositionStays: false);
        var projector = holder.AddComponent<SplineProjectorComponent>();
        projector.Accurate = true;
        projector.ProjectTarget = projectTarget;
        if (targetObject is not null)
        {
            projector.TargetObject = ProjectorTarget;
            if (ProjectorTarget?.GetComponentInChildren<CopyTransform>(includeInactive: true) is { } copy)
            {
                copy.Target = projectTarget;
            }
        }
        projector.Spline = spline;
        projector.CalculateProjection();
        return projector;
    }

    /// <summary>The forward share of the line from the start to <paramref name="percent"/>; exactly at the start is a whole lap.</summary>
    public float GetRunProgress(float percent)
    {
        var start = StartPercent();
        return (start < percent ? percent : percent + 1) - start;
    }

    public float GetRunProgress(double percent) => GetRunProgress((float)percent);

    /// <summary>How far along the line the racer may count before passing checkpoint <paramref name="nextCheckpointIndex"/>.</summary>
    public float GetCheckPointProgress(int nextCheckpointIndex)
    {
        var racing = GetCheckPointsByType(CheckPointTypes.Racing);
        // A stage without racing checkpoints caps nothing: the progress is the run alone.
        if (racing.Length == 0 || nextCheckpointIndex >= racing.Length)
        {
            return 1;
        }
        if (racing[0].Index == nextCheckpointIndex)
        {
            return 0;
        }
        if (nextCheckpointIndex < 1)
        {
            return 0;
        }
        var start = StartPercent();
        var place = (float)racing[nextCheckpointIndex - 1].GetPercent();
        return (place >= start ? place : place + 1) - start;
    }

    public CheckPoint[] GetCheckPointsByType(CheckPointTypes checkPointType) =>
        [.. CheckPoints.Where(c => c.Type == checkPointType).OrderBy(c => c.Index)];

    /// <summary>Progress of the own racer from its race-line place, capped so a shortcut backwards over the line counts nothing.</summary>
    public void UpdateProgress()
    {
        if (PlayerEntity is null || raceProjector is null)
        {
            return;
        }
        var next = (PlayerEntity.LapData?.LastCheckPointsPassed ?? 0) + 1;
        var cap = GetCheckPointProgress(next);
        var run = GetRunProgress(raceProjector.Percent);
        PlayerEntity.SetProgress(CappedProgress(run, cap));
    }

    /// <summary>The run as progress, or none when it is more than the tolerance past the cap.</summary>
    public static float CappedProgress(float run, float cap) => run - cap > ProgressAheadTolerance ? 0 : run;

    /// <summary>
    /// Makes the race cameras the main one in turn while each shows the race: the application's screen camera, also
    /// tagged main, is switched off meanwhile. The names over the racers and the camera-facing particles follow the
    /// main camera, so they must be the view the player sees.
    /// </summary>
    public void ClaimMainCamera(Zorvan.Engine.Rendering.Camera? displaced)
    {
        foreach (var control in CameraControls)
        {
            control.GameObject.Tag = Zorvan.Engine.Rendering.Camera.MainCameraTag;
            (control.GetComponent<MainCameraClaim>() ?? control.AddComponent<MainCameraClaim>()).Claim(displaced);
        }
    }

    /// <summary>Switches the view to another race camera, pointed at the own racer once one is registered.</summary>
    public void ChangeCamera(int index)
    {
        if (CurrentCamera is { } current)
        {
            current.SetActive(false);
            current.GameObject.SetActive(false);
        }
        CurrentCamera = CameraControls[index];
        CurrentCamera.GameObject.SetActive(true);
        if (PlayerEntity.IsAlive())
        {
            CurrentCamera.SetTarget(PlayerEntity);
        }
        CurrentCamera.SetActive(true);
    }

    public async Task OnCheckPoint(CheckPoint checkPoint)
    {
        ArgumentNullException.ThrowIfNull(checkPoint);
        if (PlayerEntity is null)
        {
            return;
        }
        var lap = PlayerEntity.GetData().LapData;
        // After the finish a crossing is nothing, as at the goal: the server would refuse it.
        if (lap?.IsFinish == true || (checkPoint.Type == CheckPointTypes.Racing && lap?.LastCheckPointsPassed == checkPoint.Index))
        {
            return;
        }
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "{0} {1}", nameof(OnCheckPoint), checkPoint.Index));
        var record = new CheckPointData
        {
            Index = checkPoint.Index,
            Position = checkPoint.Transform.Position,
            Type = checkPoint.Type,
        };
        await PlayerEntity.SubmitCheckPointAsync(record);
    }

    public async Task OnGoal()
    {
        if (PlayerEntity is null)
        {
            return;
        }
        var lap = PlayerEntity.GetData().LapData;
        // Crossing the line before any checkpoint is the race's start, and after finishing it is nothing.
        if (lap is null || lap.LastCheckPointsPassed == 0 || lap.IsFinish)
        {
            return;
        }
        // A racer still on the line touches it again before the server's answer and the next match update arrive:
        // a lap's goal goes once, or the server would refuse the repeat.
        if (lap.CurrentLap == goalSentForLap)
        {
            return;
        }
        goalSentForLap = lap.CurrentLap;
        Log.Debug(nameof(OnGoal));
        try
        {
            await PlayerEntity.SubmitGoalAsync();
        }
        catch (Exception exception)
        {
            // Not taken: the next crossing may try again.
            goalSentForLap = 0;
            Log.Exception(exception, "Reporting the goal");
        }
    }

    /// <summary>Loads the templates of every placed and fired item once, so a spawn is a copy without a load.</summary>
    public async Task PreSpawnItem()
    {
        foreach (var (itemId, properties) in HardCodedInGameItemType.InGameItemType)
        {
            var address = AddressableConstant.Format(AddressableConstant.InGameItemPath, itemId);
            switch (properties.InGameItemEffectType)
            {
                case InGameItemEffectType.SpawnItem:
                    parentSpawnItems[itemId] = await AddressableManager.LoadObjectAssetAsync<PlayerObstacleEntity>(address);
                    break;
                case InGameItemEffectType.FireItem:
                    parentFiredItems[itemId] = await AddressableManager.LoadObjectAssetAsync<PlayerFiredEntity>(address);
                    break;
            }
        }
    }

    /// <summary>The server placed or fired an item: a copy of its template at the given pose, kept by the record's id.</summary>
    public async Task SpawnItem(InGameItemInstanceData inGameItem, TransformData? spawnData)
    {
        ArgumentNullException.ThrowIfNull(inGameItem);
        var itemId = inGameItem.InGameItemId ?? throw new InvalidOperationException("A spawned item without an item id.");
        var pose = spawnData ?? new TransformData { Rotation = System.Numerics.Quaternion.Identity };
        switch (HardCodedInGameItemType.GetInGameItemEffectTypeById(itemId))
        {
            case InGameItemEffectType.SpawnItem:
            {
                var template = parentSpawnItems.GetValueOrDefault(itemId) ?? throw new InvalidOperationException($"No template for the placed item '{itemId}'.");
                var item = InstantiateObject(template, pose);
                Keep(inGameItem.Id, item);
                await item.ActiveEntity(inGameItem);
                break;
            }
            case InGameItemEffectType.FireItem:
            {
                var template = parentFiredItems.GetValueOrDefault(itemId) ?? throw new InvalidOperationException($"No template for the fired item '{itemId}'.");
                var item = InstantiateObject(template, pose);
                Keep(inGameItem.Id, item);
                await item.ActiveEntity(inGameItem, inGameItem.OwnerPlayer?.NakamaId, RaceCameraControl, PlayerEntity);
                break;
            }
            default:
                throw new InvalidOperationException("Type not found");
        }
    }

    /// <summary>The server removed an item; an id this stage does not hold (already removed) is logged and ignored.</summary>
    public void DeleteItem(InGameItemInstanceData deleteInGameItem)
    {
        ArgumentNullException.ThrowIfNull(deleteInGameItem);
        if (inGameSpawnedItem.Remove(deleteInGameItem.Id, out var item))
        {
            AddressableManager.ReleaseObject(item.GameObject);
        }
        else
        {
            Log.Warning($"Delete of item {deleteInGameItem.Id}, which this stage does not hold; ignored.");
        }
    }

    public static T InstantiateObject<T>(T template, TransformData spawnData) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(spawnData);
        var copy = EngineObject.Instantiate(template.GameObject);
        copy.Transform.Position = spawnData.Position;
        copy.Transform.Rotation = spawnData.Rotation;
        return copy.GetComponent<T>() ?? throw new InvalidOperationException($"The copy lost its {typeof(T).Name}.");
    }

    protected override void Awake()
    {
        if (Layout is not null)
        {
            BindLayout(Layout);
        }
        CurrentCamera = CameraControls.Count > 0 ? CameraControls[0] : null;
        ConnectCameraInput();
        if (RaceLine is { Closed: true })
        {
            GoalLine = StartLine;
        }
    }

    protected override void Start() => StartSequence = RunStartSequence();

    protected override void OnDestroy()
    {
        cameraInput?.Dispose();
        cameraInput = null;
        foreach (var template in parentSpawnItems.Values)
        {
            AddressableManager.ReleaseAsset(template?.GameObject);
        }
        foreach (var template in parentFiredItems.Values)
        {
            AddressableManager.ReleaseAsset(template?.GameObject);
        }
        parentSpawnItems.Clear();
        parentFiredItems.Clear();
    }

    private async Task RunStartSequence()
    {
        try
        {
            PlaceCheckPointsOnTheLine();
            foreach (var checkPoint in CheckPoints)
            {
                var crossed = checkPoint;
                checkPoint.OnCross += () => OnCheckPoint(crossed);
            }
            if (GoalLine is not null)
            {
                GoalLine.OnCross += OnGoal;
            }
            foreach (var obstacle in Obstacles)
            {
                await obstacle.Initialize(null);
            }
            var itemsOn = ItemsOn;
            foreach (var box in InGameItems)
            {
                if (itemsOn)
                {
                    await box.Initialize(null);
                }
                else
                {
                    box.Hide();
                }
            }
            foreach (var floor in FadeFloorEntities)
            {
                await floor.Initialize(null);
            }
            await PreSpawnItem();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "Starting the stage");
        }
    }

    /// <summary>Each checkpoint's place is its projection on the race line, measured once (checkpoints do not move).</summary>
    private void PlaceCheckPointsOnTheLine()
    {
        if (RaceLine is null)
        {
            return;
        }
        var placed = new HashSet<CheckPoint>();
        foreach (var checkPoint in CheckPoints.Append(StartLine).Append(GoalLine))
        {
            if (checkPoint is null || checkPoint.Projector is not null || !placed.Add(checkPoint))
            {
                continue;
            }
            var projector = checkPoint.AddComponent<SplineProjectorComponent>();
            projector.Accurate = true;
            projector.Spline = RaceLine;
            projector.CalculateProjection();
            projector.Enabled = false;
            checkPoint.Projector = projector;
        }
    }

    /// <summary>Finds the parts a description named; a missing part is logged and left empty, and the race then fails loudly.</summary>
    private void BindLayout(StageLayout layout)
    {
        T? Part<T>(string path) where T : class
        {
            var found = Transform.Find(path);
            var part = found?.GetComponent<T>();
            if (part is null)
            {
                Log.Error($"Stage '{GameObject.Name}': '{path}' has no {typeof(T).Name}.");
            }
            return part;
        }

        RaceLine = Part<SplineComponent>(layout.RaceLine);
        InnerLine = Part<SplineComponent>(layout.InnerLine);
        OutterLine = Part<SplineComponent>(layout.OuterLine);
        ProjectorTarget = Transform.Find(layout.ProjectorTarget);
        StartLine = Part<CheckPoint>(layout.StartLine);
        GoalLine = layout.GoalLine is { } goal ? Part<CheckPoint>(goal) : StartLine;
        CheckPoints = Transform.Find(layout.CheckPoints)?.GetComponentsInChildren<CheckPoint>(includeInactive: true) ?? [];
        SpawnPoints = Transform.Find(layout.SpawnPoints) is { } spawns ? [.. spawns.Children] : [];
        CameraControls = Transform.Find(layout.Cameras)?.GetComponentsInChildren<CameraControlVirtual>(includeInactive: true) ?? [];
        // The cameras follow the projection target's copy of the racer's place rather than the racer itself.
        var follow = ProjectorTarget?.GetComponentInChildren<CopyTransform>(includeInactive: true)?.Transform ?? ProjectorTarget;
        foreach (var camera in CameraControls)
        {
            var rig = camera.VirtualCamera;
            rig.Follow ??= camera.FollowTarget ? follow : null;
            rig.LookAt ??= camera.LookAtTarget ? follow : null;
        }
        Obstacles = GetComponentsInChildren<StructureEntity>(includeInactive: true);
        InGameItems = GetComponentsInChildren<InGameHoldingItemEntity>(includeInactive: true);
        FadeFloorEntities = GetComponentsInChildren<FadeFloorEntity>(includeInactive: true);
    }

    /// <summary>
    /// The cameras' look button, look axis and panning come from an action set of their own, so switching the racer's
    /// input off (countdown, end of race) leaves looking around as it is.
    /// </summary>
    private void ConnectCameraInput()
    {
        if (CameraControls.Count == 0)
        {
            return;
        }
        cameraInput = new PlayerInput();
        foreach (var camera in CameraControls)
        {
            camera.LookAxisInput = cameraInput.CharacterControl.LookAxis;
            camera.LookInput = cameraInput.CharacterControl.Look;
            camera.VirtualCamera.LookAxis = camera.LookAxisInput;
            camera.PanningInput = cameraInput.Panning.Panning;
        }
    }

    private float StartPercent() => (float)(StartLine?.GetPercent() ?? 0);

    /// <summary>A new item under a live item's id replaces it: the old copy is removed, not left on the track.</summary>
    private void Keep(int id, TrackEntity item)
    {
        if (inGameSpawnedItem.Remove(id, out var old) && old.IsAlive() && !ReferenceEquals(old, item))
        {
            AddressableManager.ReleaseObject(old.GameObject);
        }
        inGameSpawnedItem[id] = item;
    }
}
