using Kelvo.Engine;
using Kelvo.Platform.Headset;
using Kelvo.Vemtro.Panels;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro;

/// <summary>
/// The demo's own keys: W/S walk, A/D step sideways, Q/E turn, R/F rise and sink (the head, which the main camera
/// is), Tab shows or hides the settings editor, L the log console, K switches the pose comparison's scores (off
/// at the start, so the console shows the session's own lines), and Escape quits.
/// </summary>
/// <remarks>
/// A key whose effect is not otherwise in view (the headset stand-in's J, C, G, 1-4, F5-F8, P with the hands hidden;
/// the arrows; K) says what it did in the key line for <see cref="NoteSeconds"/>. Keys are ignored while a text input
/// has the keyboard. Main thread only.
/// </remarks>
internal sealed class DemoControls : Behaviour
{
    /// <summary>One line naming the keys, for the bottom of the window.</summary>
    public const string KeyLine =
        "W/S A/D walk  Q/E turn  R/F up/down  |  H hands  mouse: right hand, hold left button: pinch (grab)  J hand confidence  |  Tab settings  L log  K pose scores  Esc quit";

    private const float WalkSpeed = 1.5f;
    private const float TurnSpeed = 70f;

    // Seconds of walking a frame moves the head at most: a frame of a loaded machine (a quarter of a second) would
    // otherwise carry the head 0.4 m at once, over a stand before the hand could touch it. Walking slows instead.
    private const float LongestStep = 0.05f;

    /// <summary>How long a key's note stays in the key line, in seconds.</summary>
    public const float NoteSeconds = 2f;

    /// <summary>The arrows' note while the consumer's switch is off.</summary>
    public const string ArrowsOffNote = "Arrows switch characters only with IsArrowKeySwitchCharacter on";

    // The keys whose effect the late frame describes, once every component has had this frame's keys.
    private static readonly KeyCode[] NotedKeys =
    [
        KeyCode.J, KeyCode.C, KeyCode.G, KeyCode.P, KeyCode.K, KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4,
        KeyCode.F5, KeyCode.F6, KeyCode.F7, KeyCode.F8, KeyCode.LeftArrow, KeyCode.RightArrow,
    ];

    private KeyCode? _noted;
    private float _noteUntil = -1f;
    private Color _keyLineColor;

    /// <summary>The log console's panel, shown and hidden with L; set by the scene.</summary>
    public SceneObject? LogPanel;

    /// <summary>The key line, where a key's note shows; set by the scene (none: no notes).</summary>
    public Text? KeyLineText;

    /// <summary>The note the key line shows now, or null.</summary>
    public string? Note { get; private set; }

    protected override void Update()
    {
        // Looked for only while a key is held, so an idle frame costs nothing.
        if (!(Input.anyKey || Input.anyKeyDown) || EngineObject.FindObjectsOfType<InputField>().Any(f => f.isFocused))
        {
            return;
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Application.Quit();
        }
        if (Input.GetKeyDown(KeyCode.Tab) && DemoDebugManager.Instance is { IsDestroyed: false, MainPanel: { } editor })
        {
            editor.SetActive(!editor.activeSelf);
        }
        if (Input.GetKeyDown(KeyCode.L) && LogPanel is { IsDestroyed: false } log)
        {
            log.SetActive(!log.activeSelf);
        }
        if (Input.GetKeyDown(KeyCode.K) && EngineObject.FindObjectOfType<HumanoidPoseCompare>(includeInactive: true) is { } compare)
        {
            compare.enabled = !compare.enabled;
        }
        foreach (var key in NotedKeys)
        {
            if (Input.GetKeyDown(key))
            {
                _noted = key;
            }
        }
        MoveHead();
    }

    /// <remarks>Runs after every component's frame: notes what this frame's key did, or lets an old note go.</remarks>
    protected override void LateUpdate()
    {
        if (_noted is { } key)
        {
            _noted = null;
            if (Describe(key) is { } note)
            {
                ShowNote(note);
            }
        }
        else if (_noteUntil >= 0f && Time.unscaledTime >= _noteUntil)
        {
            ShowNote(null);
        }
    }

    /// <summary>What a key did, where that is not otherwise in view; null when it shows itself (or did nothing here).</summary>
    internal static string? Describe(KeyCode key)
    {
        var consumer = SkeletonConsumer.Instance is { IsDestroyed: false } c ? c : null;
        if (key is KeyCode.LeftArrow or KeyCode.RightArrow)
        {
            return consumer is null ? null
                : consumer.IsArrowKeySwitchCharacter ? "Character: " + (consumer.DefaultCharacter?.name ?? "none")
                : ArrowsOffNote;
        }
        if (key == KeyCode.K)
        {
            return EngineObject.FindObjectOfType<HumanoidPoseCompare>(includeInactive: true) is { } compare
                ? (compare.enabled ? "Pose scores on: the log shows them every frame" : "Pose scores off")
                : null;
        }
        // The rest are the headset stand-in's keys: nothing without it (the dedicated server's window).
        if (EngineObject.FindObjectOfType<HeadsetSimulator>() is null)
        {
            return null;
        }
        var hand = HeadsetRuntime.GetHand(HandSide.HandRight);
        return key switch
        {
            KeyCode.J => hand.Confidence == TrackingConfidence.High
                ? "Tracking confidence: high"
                : "Tracking confidence: low: the hands touch and grab nothing (J again for high)",
            KeyCode.C => HeadsetInput.GetActiveController() switch
            {
                HeadsetControllers.Touch => "Controllers on: both",
                HeadsetControllers.LTouch => "Controllers on: left only",
                HeadsetControllers.RTouch => "Controllers on: right only",
                _ => "Controllers off",
            },
            KeyCode.G => HeadsetRuntime.Boundary.GetConfigured() ? "Guardian: a 3 m square set" : "Guardian cleared",
            KeyCode.P => hand.IsTracked ? null : "P pinches only with the hands shown: H shows them",
            KeyCode.Alpha1 => "Right controller: button one",
            KeyCode.Alpha2 => "Right controller: button two",
            KeyCode.Alpha3 => "Left controller: button one",
            KeyCode.Alpha4 => "Left controller: button two",
            KeyCode.F5 => "Tracking lost: the device's services stop (F6 finds it)",
            KeyCode.F6 => "Tracking found: the device's services start again",
            KeyCode.F7 => "Headset taken off: the device's services stop (F8 puts it on)",
            KeyCode.F8 => "Headset put on: the device's services start again",
            _ => null,
        };
    }

    // The note in place of the keys, in yellow, for NoteSeconds; null brings the keys back.
    private void ShowNote(string? note)
    {
        if (KeyLineText is not { IsDestroyed: false } line)
        {
            Note = null;
            _noteUntil = -1f;
            return;
        }
        if (Note is null)
        {
            _keyLineColor = line.color;
        }
        Note = note;
        line.text = note ?? KeyLine;
        line.color = note is null ? _keyLineColor : new Color(1f, 0.9f, 0.35f, 1f);
        _noteUntil = note is null ? -1f : Time.unscaledTime + NoteSeconds;
    }

    private static void MoveHead()
    {
        var head = Camera.main?.transform;
        if (head is null)
        {
            return;
        }
        var seconds = Mathf.Min(Time.deltaTime, LongestStep);
        var step = WalkSpeed * seconds;
        // Walking keeps to the floor's plane, whatever the head's pitch.
        var forward = new Vector3(head.forward.x, 0f, head.forward.z).normalized;
        var right = new Vector3(forward.z, 0f, -forward.x);
        var move = (Axis(KeyCode.W, KeyCode.S) * forward) + (Axis(KeyCode.D, KeyCode.A) * right) + (Axis(KeyCode.R, KeyCode.F) * Vector3.up);
        if (move != Vector3.zero)
        {
            head.position += move * step;
        }
        var turn = Axis(KeyCode.E, KeyCode.Q);
        if (turn != 0f)
        {
            head.rotation = Quaternion.Euler(0f, turn * TurnSpeed * seconds, 0f) * head.rotation;
        }
    }

    private static float Axis(KeyCode positive, KeyCode negative) =>
        (Input.GetKey(positive) ? 1f : 0f) - (Input.GetKey(negative) ? 1f : 0f);
}
