using System.Globalization;
using Kelvo.Diagnostics;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

public partial class SkeletonConsumer
{
    private const string ValidationFailure = "failed to validate current character prefab for person creation";

    /// <summary>The default of <see cref="MaxPersons"/>: far more people than a room holds, few enough to solve in a frame.</summary>
    public const int DefaultMaxPersons = 64;

    private int _maxPersons = DefaultMaxPersons;

    /// <summary>The most people tracked at once; skeletons of further ids are ignored until someone leaves. Defaults to 64.</summary>
    /// <remarks>
    /// A property, not a setting field: it bounds what a vision source may cost the frame and is not edited
    /// remotely with the avatar settings. Main thread only.
    /// </remarks>
    /// <exception cref="ArgumentOutOfRangeException">The value is below 1.</exception>
    public int MaxPersons
    {
        get => _maxPersons;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _maxPersons = value;
        }
    }

    // Failures that come with every skeleton or every frame are written when they start, then counted.
    private readonly FailureGate _failures = new();

    /// <summary>The gate of the failures that the consumer, its people and their avatars may repeat every frame.</summary>
    internal FailureGate Failures => _failures;

    /// <summary>One streamed skeleton, on the main thread.</summary>
    /// <remarks>
    /// Ignored while a recording plays; held back in the service manager's delayed-message queue while its
    /// release time lies before the skeleton's capture time.
    /// </remarks>
    void ISkeletonListener.OnSkeleton(object sender, SkeletonEventArgs e)
    {
        var skeleton = e?.Skeleton;
        if (skeleton is null)
        {
            return;
        }

        // Plain arithmetic rather than a date: a capture time far outside the calendar must not throw.
        var now = (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;
        ZAVTimeDifference = (float)(now - skeleton.CaptureTimestamp);
        OnZavSkeletonReceived?.Invoke(sender, e!);

        if (IsPlaybackPlaying?.Invoke() == true)
        {
            return;
        }

        if (ServiceManager.Instance is { IsDestroyed: false } manager
            && manager.OverrideTimeSeconds >= 0
            && manager.OverrideTimeSeconds < skeleton.CaptureTimestamp)
        {
            manager.EnqueueDelayedMessages(skeleton.CaptureTimestamp, () => OnSkeleton(skeleton), nameof(OnSkeleton));
            return;
        }

        OnSkeleton(skeleton);
    }

    /// <summary>One skeleton from any source; playback calls it directly.</summary>
    /// <remarks>A failure ends the handling of this skeleton only; it is logged and the consumer goes on.</remarks>
    public void OnSkeleton(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        if (_firstSkeletonFrame < 0)
        {
            _firstSkeletonFrame = Time.frameCount;
        }

        if (OnSkeletonReceived is { } received)
        {
            received(this, new SkeletonEventArgs(skeleton));
        }

        try
        {
            HandleSkeleton(skeleton);
        }
        catch (Exception e)
        {
            _failures.Report(FailureSource(nameof(OnSkeleton), e), "Failed in SkeletonConsumer.OnSkeleton. Error: " + e.Message, EngineLog.Error);
        }
    }

    // The frame of the first skeleton taken in, -1 before it; the late step of a later frame says the intake keeps up.
    private int _firstSkeletonFrame = -1;
    private bool _consumingSaid;

    /// <summary>Says once that skeletons are being consumed: a whole frame has run since the first one was taken in.</summary>
    /// <remarks>Late step. Scripts that drive the program wait for this line before they judge how it stops.</remarks>
    private void SayConsumingOnce()
    {
        if (_consumingSaid || _firstSkeletonFrame < 0 || Time.frameCount <= _firstSkeletonFrame)
        {
            return;
        }

        _consumingSaid = true;
        EngineLog.Info("SkeletonConsumer is consuming skeletons.");
    }

    private void HandleSkeleton(Skeleton s)
    {
        if (!enabled || !UpdateSkeleton)
        {
            return;
        }

        if (IgnoreUntitledSkeletonds && int.TryParse(s.Id, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
        {
            return;
        }

        // A crowd must not stall the frame: nobody new is counted or born while the table is full.
        if (_personById.Count >= _maxPersons && !_personById.ContainsKey(s.Id))
        {
            _failures.Report(
                nameof(MaxPersons),
                string.Format(CultureInfo.InvariantCulture, "SkeletonConsumer tracks at most {0} people; skeletons of further ids are ignored.", _maxPersons),
                EngineLog.Warning);
            return;
        }

        var positions = TransformPositions(s.AnchorId, DecodePositions(s));

        // The pose code indexes body joints directly; a shorter record (playback can hand one in) is refused here.
        if (positions.Length < Joints.CountWithoutHands)
        {
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Skeleton {0} has {1} joints; at least {2} are needed.", LogText.Quote(s.Id), positions.Length, Joints.CountWithoutHands));
        }

        if (IgnoreOutOfBounds && !ActiveBounds.Contains(positions[Joints.MidHip]))
        {
            return;
        }

        // Checked before the people table is touched, so a skeleton too short for a normalisation changes nothing.
        CheckNormalizationJoints(positions);
        if (!_personById.TryGetValue(s.Id, out var person))
        {
            person = CreateNewPerson(s, (Vector3[])positions.Clone());
            if (person is null)
            {
                return;
            }
        }
        else if (!string.Equals(person.LastSkeleton?.CharacterPrefab, s.CharacterPrefab, StringComparison.Ordinal))
        {
            var template = GetPrefab(s);
            if (template is null || !string.Equals(template.sceneObject.name, s.CharacterPrefab, StringComparison.Ordinal))
            {
                if (DestroyInactivePersons)
                {
                    WarnCharacterChange(MissingPrefabSource, "Trying to change character to a missing prefab. Current prefab: " + LogText.Quote(person.LastSkeleton?.CharacterPrefab) + ", New Prefab: " + LogText.Quote(s.CharacterPrefab) + ".");
                }
                else
                {
                    WarnCharacterChange(KeptCharacterSource, KeptCharacterText);
                }
            }
            else if (DestroyInactivePersons)
            {
                ResetCharacter(person.Id);
                person = CreateNewPerson(s, (Vector3[])positions.Clone());
                if (person is null)
                {
                    return;
                }
            }
            else
            {
                WarnCharacterChange(KeptCharacterSource, KeptCharacterText);
            }
        }

        ApplyPositionalNormalizations(positions);
        person.SetActive(true);
        person.Update(positions);
        person.LastSkeleton = s;
        UpdateControllerInfo(s, person);
    }

    // A skeleton's body positions, decoded into one buffer kept from skeleton to skeleton: a crowd's stream brings a
    // skeleton per person many times a second, and each person copies the positions it keeps. Left-over bytes past
    // the last whole joint are ignored, as the skeleton's own decoding does.
    private Vector3[] DecodePositions(Skeleton s)
    {
        var bytes = s.RawPositions ?? [];
        var size = System.Runtime.CompilerServices.Unsafe.SizeOf<Vector3>();
        var count = bytes.Length / size;
        if (_intakePositions.Length != count)
        {
            _intakePositions = new Vector3[count];
        }

        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Vector3>(bytes.AsSpan(0, count * size)).CopyTo(_intakePositions);
        return _intakePositions;
    }

    private Vector3[] _intakePositions = [];

    private const string MissingPrefabSource = "CharacterChange: missing prefab";
    private const string KeptCharacterSource = "CharacterChange: kept";
    private const string KeptCharacterText = "Trying to change character while DestroyInactivePersons is false.";

    // A source that flips its requested template with every skeleton must not write a line per skeleton; each
    // reason has its own count, so one cannot hide the other.
    private void WarnCharacterChange(string source, string text) =>
        _failures.Report(source, text, _warnOnSkeleton ??= line => LogWarning(line, nameof(OnSkeleton)));

    private Action<string>? _warnOnSkeleton;

    /// <summary>The template for a skeleton: by id or requested name, an override winning; the default when none matches.</summary>
    internal KelvoCharacter? GetPrefab(Skeleton s)
    {
        var wanted = (UseTitleAsPrefab ? s.Id : s.CharacterPrefab).ToLowerInvariant();
        var template = FindTemplate(wanted);
        if (CharacterPrefabOverrideBySkeletonId.TryGetValue(s.Id, out var overrideName))
        {
            template = FindTemplate((overrideName ?? string.Empty).ToLowerInvariant());
        }

        return template ?? _defaultCharacterPrefab;
    }

    private KelvoCharacter? FindTemplate(string lowerName)
    {
        foreach (var template in CharacterPrefabs ?? [])
        {
            if (IsAlive(template) && TemplateKey(template) == lowerName)
            {
                return template;
            }
        }

        return null;
    }

    private static string TemplateKey(KelvoCharacter template) =>
        template.sceneObject.name.ToLowerInvariant().Replace("rigged", string.Empty, StringComparison.Ordinal);

    private Person? CreateNewPerson(Skeleton s, Vector3[] positions)
    {
        var count = _updatesByPersonId.TryGetValue(s.Id, out var n) ? n + 1 : 1;
        _updatesByPersonId[s.Id] = count;
        if (count < MinSkeletonUpdateBeforeBirth)
        {
            return null;
        }

        _updatesByPersonId.Remove(s.Id);
        var template = GetPrefab(s) ?? throw new InvalidOperationException("No character prefab to create person " + LogText.Quote(s.Id));
        var copy = Instantiate(template.sceneObject);
        try
        {
            var character = copy.GetComponent<KelvoCharacter>();
            if (character is null || !character.ValidateCharacter())
            {
                throw new InvalidOperationException(ValidationFailure);
            }

            copy.name = "Skeleton Id: " + s.Id;
            copy.transform.localScale = Vector3.one;
            SetModelLayer(copy);
            if (IsCreateBoneColliders)
            {
                foreach (var skinned in copy.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
                {
                    skinned.sceneObject.EnsureComponent<CreateCapsuleColliders>().radiusMultiplier = BoneColliderRadiusMultiplier;
                }
            }

            var person = new Person(s.Id, copy, RandomTint(), positions);
            _personById[s.Id] = person;
            return person;
        }
        catch
        {
            // Nothing refers to a copy that did not become a person.
            DestroyImmediate(copy);
            throw;
        }
    }

    private void SetModelLayer(SceneObject copy)
    {
        var name = ModelLayerName;
        if (!string.IsNullOrEmpty(name))
        {
            copy.SetLayer(name, recursive: true);
            return;
        }

        // A layer number without a name still places the avatar on it.
        foreach (var t in copy.transform.DFS())
        {
            t.sceneObject.layer = ModelLayer;
        }
    }

    // Hue uniform in [0, 1], saturation 0.1, value 1: light pastel tints.
    private static Color RandomTint()
    {
        const float saturation = 0.1f;
        var hue = EngineRandom.value * 6f;
        var sector = (int)MathF.Floor(hue) % 6;
        var f = hue - MathF.Floor(hue);
        var p = 1f - saturation;
        var q = 1f - (saturation * f);
        var t = 1f - (saturation * (1f - f));
        return sector switch
        {
            0 => new Color(1f, t, p, 1f),
            1 => new Color(q, 1f, p, 1f),
            2 => new Color(p, 1f, t, 1f),
            3 => new Color(p, q, 1f, 1f),
            4 => new Color(t, p, 1f, 1f),
            _ => new Color(1f, p, q, 1f),
        };
    }

    private void UpdateControllerInfo(Skeleton s, Person person)
    {
        var isActive = ReferenceEquals(person, _activePerson);
        if (!isActive && s.MultiControllerInfo is null)
        {
            return;
        }

        var info = isActive ? GetControllerInfo() : s.MultiControllerInfo;
        if (info is null)
        {
            EngineLog.Error("Controller Info Missing");
            return;
        }

        var character = person.Character;
        if (!IsAlive(character))
        {
            return;
        }

        var anchor = GetAnchor(s.AnchorId);
        var a = anchor is null ? Matrix4x4.identity : anchor.localToWorldMatrix;
        PlaceController(character!.LeftDeviceController, info.LeftController, a);
        PlaceController(character.RightDeviceController, info.RightController, a);
        character.MultiControllerInfo = info;
    }

    private static void PlaceController(Transform? target, Kelvo.GRPC.ZAV.ControllerInfoRequest? controller, Matrix4x4 anchorToWorld)
    {
        if (controller is null || !controller.IsDetected)
        {
            return;
        }

        var localToAnchor = controller.LocalToAnchorLH.ConvertToArray<float>().ToMatrix4x4();

        // A template without controller objects shows no controllers.
        if (IsAlive(target))
        {
            target!.SetLocalToWorld(anchorToWorld * localToAnchor);
        }
    }
}
