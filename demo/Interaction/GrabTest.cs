using Kelvo.Common.Components;
using Kelvo.Common.Utilities;
using Kelvo.Engine;
using Kelvo.UI.Textual;
using Kelvo.Vemtro.Components;

namespace Kelvo.Vemtro.Testing;

/// <summary>A check panel: shows every frame whether each hand grabs.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class GrabTest : SingletonComponent<GrabTest>
{
    private HandGrab? _left;
    private HandGrab? _right;

    public TextOutputComponent? GrabDisplay;

    /// <remarks>Runs before the first frame: finds the hands manager and the grab gestures of its hands.</remarks>
    /// <exception cref="NullReferenceException">The scene holds no hands manager.</exception>
    protected override void Start()
    {
        var hands = FindEssentialComponentInScene.All<HandsManager>();
        _left = hands.LeftHand?.GetComponent<HandGrab>();
        _right = hands.RightHand?.GetComponent<HandGrab>();
    }

    /// <remarks>Runs every frame.</remarks>
    protected override void Update()
    {
        if (GrabDisplay?.Output is not { } output)
        {
            return;
        }
        output.Clear();
        output.AddText(string.Format(System.Globalization.CultureInfo.InvariantCulture, "LeftHand: Grabbing={0}\n", _left?.IsGrabbing ?? false));
        output.AddText(string.Format(System.Globalization.CultureInfo.InvariantCulture, "RightHand: Grabbing={0}", _right?.IsGrabbing ?? false));
    }
}
