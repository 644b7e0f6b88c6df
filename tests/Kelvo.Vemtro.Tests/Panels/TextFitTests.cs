/*
 * Checks that a text fitted once follows later changes of its box, for both the plain and the rich
 * text component. TextFit.Fit is called a single time; after that only the box size changes and a
 * frame is stepped, so the refitting has to come from the frame.
 */
using Kelvo.Engine;
using Kelvo.Testing;
using Kelvo.Vemtro.Panels;

namespace Kelvo.Vemtro.Tests.Panels;

public sealed class TextFitTests : EngineFixture
{
    /// <summary>
    /// The tags add seven characters that count towards the width only when the text is plain.
    /// </summary>
    private const string Name = "<b>MinSkeletonUpdateBeforeBirth</b>";
    private const float AskedSize = 20f;

    // The plain text keeps whole font sizes; the rich one measures without its markup.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Text_IsFittedAgain_WhenItsBoxChanges(bool rich)
    {
        var wide = new Vector2(1000f, 30f);
        var holder = new SceneObject("Name", typeof(RectTransform));
        holder.GetComponent<RectTransform>()!.sizeDelta = wide;
        Graphic graphic = rich
            ? holder.AddComponent<TextMeshProUGUI>()
            : holder.AddComponent<Text>();
        SetText(graphic, Name, AskedSize);
        TextFit.Fit(graphic);
        Engine.Frame();
        Assert.Equal(AskedSize, FontSize(graphic));

        holder.GetComponent<RectTransform>()!.sizeDelta = new Vector2(150f, 30f);
        Engine.Frame();
        var shrunk = FontSize(graphic);
        // At most 19, so the text shrank by at least one whole size, and never under 6.
        Assert.InRange(shrunk, 6f, AskedSize - 1f);
        Assert.True(TextMeasure.Size(Name, shrunk, markup: rich).x <= 150f, "the name at " + shrunk + " is wider than its box");

        holder.GetComponent<RectTransform>()!.sizeDelta = wide;
        Engine.Frame();
        // Back at 20, so the asked size is remembered apart from the shrunk one.
        Assert.Equal(AskedSize, FontSize(graphic));
    }

    private static void SetText(Graphic graphic, string text, float size)
    {
        switch (graphic)
        {
            case Text plain:
                plain.text = text;
                // The plain component holds whole sizes; the cast loses nothing for 20.
                plain.fontSize = (int)size;
                break;
            case TextMeshProUGUI rich:
                rich.text = text;
                rich.richText = true;
                rich.fontSize = size;
                break;
        }
    }

    private static float FontSize(Graphic graphic) => graphic switch
    {
        Text plain => plain.fontSize,
        TextMeshProUGUI rich => rich.fontSize,
        _ => throw new ArgumentOutOfRangeException(nameof(graphic)),
    };
}
