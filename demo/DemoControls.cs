using Kelvo.Engine;
using Kelvo.Vemtro.Panels;

namespace Kelvo.Vemtro;

/// <summary>
/// The demo's own keys: W/S walk, A/D step sideways, Q/E turn, R/F rise and sink (the head, which the main camera
/// is), Tab shows or hides the settings editor, L the log console, K switches the pose comparison's scores (off
/// at the start, so the console shows the session's own lines), and Escape quits.
/// </summary>
/// <remarks>Keys are ignored while a text input has the keyboard. Main thread only.</remarks>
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

    /// <summary>The log console's panel, shown and hidden with L; set by the scene.</summary>
    public SceneObject? LogPanel;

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
        MoveHead();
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
