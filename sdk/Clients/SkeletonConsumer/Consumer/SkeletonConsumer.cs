using System.Collections;
using Kelvo.Core;
using Vector3 = Kelvo.Engine.Vector3;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// Turns skeleton frames into people: maps each skeleton into the scene, finds or creates the
/// <see cref="Person"/> of its id with an avatar copied from a character template, feeds it, and hides and
/// destroys people that stop receiving frames. Late in each frame it finishes the avatars, picks the
/// headset wearer's own person and reports the wearer's hands and controllers to the vision server.
/// </summary>
/// <remarks>
/// The scene holds one; it is <see cref="Singleton{T}.Instance"/>, through which people, avatars and rig
/// components read its settings. Main thread only: skeletons arrive through the dispatcher.
/// </remarks>
public partial class SkeletonConsumer : Singleton<SkeletonConsumer>, ISkeletonListener
{
    private readonly Dictionary<string, Person> _personById = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _updatesByPersonId = new(StringComparer.Ordinal);
    private Person? _activePerson;
    private SceneObject? _activeSkeleton;
    private KelvoCharacter? _defaultCharacterPrefab;
    private int _currentCharIndex;
    private KelvoCharacter? _activeCharacterPrefab;
    private int _activeCharacterPrefabIndex;
    private IHandsAdapter? _handsAdapterOverride;
    private string? _missingAnchorId;
    private Transform? _origin;

    /// <summary>The skeleton origin, when it was made; for the avatar solve, which reads its scale every frame.</summary>
    internal Transform? Origin => _origin;
    private bool _started;

    /// <summary>The delay of the last streamed skeleton: now minus its capture time, in seconds.</summary>
    public double ZAVTimeDifference;

    /// <summary>Raised for every streamed skeleton, before anything else happens to it; the sender is the stream client.</summary>
    public event SkeletonEventHandler? OnZavSkeletonReceived;

    /// <summary>Raised for every skeleton handled, from any source; the sender is this consumer.</summary>
    public event SkeletonEventHandler? OnSkeletonReceived;

    /// <summary>Raised when <see cref="ActivePerson"/> changes.</summary>
    public event EventHandler? OnActivePersonChanged;

    /// <summary>Raised when <see cref="ActiveSkeleton"/> changes.</summary>
    public event EventHandler? OnActiveSkeletonChanged;

    /// <summary>The people, born and not yet destroyed, visible or hidden.</summary>
    public ICollection<Person> Persons => _personById.Values;

    /// <summary>The template used when a skeleton's request matches none.</summary>
    public KelvoCharacter? DefaultCharacter => _defaultCharacterPrefab;

    /// <summary>The template the wearer asks the vision server for; null until <see cref="SetActiveCharacter"/>.</summary>
    public KelvoCharacter? ActiveCharacterPrefab => _activeCharacterPrefab;

    /// <summary>The name of layer <see cref="ModelLayer"/>.</summary>
    public string ModelLayerName => LayerMask.LayerToName(ModelLayer);

    /// <summary>The headset wearer's own person, or null.</summary>
    public Person? ActivePerson
    {
        get => _activePerson;
        set
        {
            if (ReferenceEquals(value, _activePerson))
            {
                return;
            }

            var old = _activePerson;
            _activePerson = value;
            ActiveSkeleton = value?.Model;
            Log("Active Person changed from " + (old?.Id ?? "null") + " to " + (value?.Id ?? "null"), nameof(ActivePerson));
            OnActivePersonChanged?.Invoke(this, EventArgs.Empty);
        }
    }

    /// <summary>The active person's avatar, or null.</summary>
    public SceneObject? ActiveSkeleton
    {
        get => _activeSkeleton;
        set
        {
            if (ReferenceEquals(value, _activeSkeleton))
            {
                return;
            }

            _activeSkeleton = value;
            OnActiveSkeletonChanged?.Invoke(this, EventArgs.Empty);
        }
    }

    /// <summary>The skeleton web streamer's enabled flag; false without one.</summary>
    public bool StreamToWeb
    {
        get => WebStreamer?.Enabled ?? false;
        set
        {
            if (WebStreamer is { } streamer)
            {
                streamer.Enabled = value;
            }
        }
    }

    /// <summary>The skeleton web streamer's host address; "Unimplemented" without one.</summary>
    public string StreamToWebUri
    {
        get => WebStreamer?.HostUri ?? "Unimplemented";
        set
        {
            if (WebStreamer is { } streamer)
            {
                streamer.HostUri = value;
            }
        }
    }

    /// <summary>The scene's skeleton web streamer, which registers itself here; null when the scene has none.</summary>
    internal static ISkeletonWebStream? WebStreamer { get; set; }

    /// <summary>Answers whether a recording is playing; the playback manager installs it. Live skeletons are ignored while it answers true.</summary>
    internal static Func<bool>? IsPlaybackPlaying { get; set; }

    /// <summary>Stores a hands source that replaces the platform's for the wearer's finger IK; null restores the platform's.</summary>
    public void SetHandsAdapterOverride(IHandsAdapter? adapter) => _handsAdapterOverride = adapter;

    /// <inheritdoc />
    /// <remarks>Runs before the first frame step; the routine waits one frame so the service manager has decided the platform.</remarks>
    protected override void Start() => StartCoroutine(StartRoutine());

    /// <inheritdoc />
    /// <remarks>The frame step; skipped while disabled or before a successful start.</remarks>
    protected override void Update()
    {
        if (!_started)
        {
            return;
        }

        _failures.Sweep();
        UpdateInactivePersons();
        UpdateJointGizmos();
        UpdateVisibility();
        ApplyScaling();
        CountDownBirths();
        SwitchCharacterByArrowKeys();
        UpdateBoundsObject();
    }

    private IEnumerator StartRoutine()
    {
        if (CharacterPrefabs is null || CharacterPrefabs.Length == 0)
        {
            enabled = false;
            EngineLog.Info("SkeletonConsumer cannot start. No character prefabs were set!");
            yield break;
        }

        _defaultCharacterPrefab = CharacterPrefabs[0];
        _started = true;
        yield return null;

        if (CurrentPlatform.IsHeadset() && !SendActivePersonHands)
        {
            EngineLog.Warning("SkeletonConsumer: SendActivePersonHands field is inactive in headset");
            EngineLog.Info("SkeletonConsumer: enabling SendActivePersonHands");
            SendActivePersonHands = true;
        }
    }

    // Without a service manager the process counts as a PC that is no dedicated game server.
    private static PlatformType CurrentPlatform => ServiceManager.Instance is { IsDestroyed: false } manager ? manager.Platform : PlatformType.Pc;

    private static bool IsDedicatedGameServer => ServiceManager.Instance is { IsDestroyed: false } manager && manager.IsDedicatedGameServer;

    private void UpdateInactivePersons()
    {
        if (!UpdateSkeleton)
        {
            return;
        }

        if (DestroyInactivePersons)
        {
            foreach (var (id, person) in _personById.ToArray())
            {
                if (person.TimeFromLastUpdate().TotalSeconds > InactivePersonMaxSeconds)
                {
                    _personById.Remove(id);
                    person.DestroyModels();
                }
            }
        }

        foreach (var person in _personById.Values)
        {
            if (person.TimeFromLastUpdate().TotalSeconds > HidePersonMaxSeconds && IsAlive(person.Model) && person.Model.activeInHierarchy)
            {
                person.SetActive(false);
            }
        }
    }

    private void UpdateJointGizmos()
    {
        foreach (var person in _personById.Values)
        {
            if (person.JointGizmos is { Length: > 0 } gizmos && IsAlive(gizmos[0]))
            {
                gizmos[0].Size = JointSize;
                gizmos[0].Color = JointColor;
            }
        }
    }

    private void UpdateVisibility()
    {
        foreach (var person in _personById.Values)
        {
            if (person.IsModelVisible != ShowModel)
            {
                person.SetModelVisiblity(ShowModel);
            }

            if (person.IsSkeletonVisible != ShowSkeleton)
            {
                person.SetSkeletonVisible(ShowSkeleton);
            }
        }
    }

    private void ApplyScaling()
    {
        foreach (var person in _personById.Values)
        {
            var mode = person.AutoScaleModeOverride != AutoScaleMode.Disabled ? person.AutoScaleModeOverride : AutoScaleMode;
            if (mode != AutoScaleMode.Disabled)
            {
                person.ApplyAutoScale(mode);
            }
            else if (person.IsAutoScaled)
            {
                person.ResetScale();
            }
        }
    }

    // A counter gains one per skeleton and loses one per frame, so only ids seen more than once a frame are born.
    private void CountDownBirths()
    {
        foreach (var (id, count) in _updatesByPersonId.ToArray())
        {
            _updatesByPersonId[id] = count - 1;
            if (count <= 0)
            {
                _updatesByPersonId.Remove(id);
            }
        }
    }

    private void SwitchCharacterByArrowKeys()
    {
        if (!IsArrowKeySwitchCharacter)
        {
            return;
        }

        if (Input.GetKeyDown(KeyCode.RightArrow))
        {
            NextCharacter(1);
        }
        else if (Input.GetKeyDown(KeyCode.LeftArrow))
        {
            NextCharacter(-1);
        }
    }

    private void UpdateBoundsObject()
    {
        if (!IsAlive(BoundsGO))
        {
            return;
        }

        BoundsGO!.SetActive(ShowBounds);
        if (ShowBounds)
        {
            BoundsGO.transform.position = ActiveBounds.center - (Vector3.up * ActiveBounds.extents.y);
            BoundsGO.transform.localScale = ActiveBounds.size;
        }
    }
}

/// <summary>What the skeleton consumer exposes of the skeleton web streamer.</summary>
internal interface ISkeletonWebStream
{
    /// <summary>Whether the streamer runs.</summary>
    bool Enabled { get; set; }

    /// <summary>The address it streams to.</summary>
    string HostUri { get; set; }
}
