/*
 * Lets tests check the order in which the engine calls lifecycle methods, by overriding them to
 * append to one static list. Because the list is shared by all instances and is not cleared here,
 * entries stay until a test clears them.
 */
using Kelvo.Engine;

namespace Kelvo.Engine.Tests;

/// <summary>Records every callback as "name.Callback" in one shared list, so tests can check the order across objects.</summary>
public class Recorder : Behaviour
{
    public static List<string> Calls { get; } = new();

    public bool ThrowInUpdate { get; set; }

    private void Note(string what) => Calls.Add(name + "." + what);

    protected internal override void Awake() => Note(nameof(Awake));

    protected internal override void OnEnable() => Note(nameof(OnEnable));

    protected internal override void Start() => Note(nameof(Start));

    protected internal override void FixedUpdate() => Note(nameof(FixedUpdate));

    protected internal override void Update()
    {
        // Noted before the throw, so a failing update still appears in the list.
        Note(nameof(Update));
        if (ThrowInUpdate)
        {
            throw new InvalidOperationException("boom in " + name);
        }
    }

    protected internal override void LateUpdate() => Note(nameof(LateUpdate));

    protected internal override void OnDisable() => Note(nameof(OnDisable));

    protected internal override void OnDestroy() => Note(nameof(OnDestroy));

    /// <summary>
    /// The flag becomes part of the entry, as in "a.OnApplicationPause(True)", with the capital
    /// letter that bool formatting gives.
    /// </summary>
    protected internal override void OnApplicationPause(bool paused) => Note(nameof(OnApplicationPause) + "(" + paused + ")");

    protected internal override void OnApplicationQuit() => Note(nameof(OnApplicationQuit));
}
