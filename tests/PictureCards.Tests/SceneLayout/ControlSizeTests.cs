using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.SceneLayout;

/// <summary>Every control a child uses is big enough for a small finger and stands clear of its neighbours.</summary>
public class ControlSizeTests
{
    private const float MinHeight = 96f;
    private const float MinGap = 16f;

    public static TheoryData<string> Screens => new() { "categories", "cardScreen", "finished", "testScreen", "testFinished" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Controls_are_at_least_96_units_tall_and_do_not_crowd_each_other(string screen)
    {
        var app = AppHarness.BootReal().PastSplash();
        switch (screen)
        {
            case "cardScreen":
                app.OpenCategory(0);
                app.Tap("cardScreen[0]/card[0]/tap");
                app.Advance(1); // the previous and next buttons come with the description
                break;
            case "finished":
                app.Screens.OpenNewScreen(app.Node("finished"));
                break;
            case "testScreen":
                app.Tap("categories/tile[0]/test");
                break;
            case "testFinished":
                app.Screens.OpenNewScreen(app.Node("testFinished"));
                break;
        }
        var controls = new List<(Node Node, RectF Rect)>();
        Collect(app.Scene.Root, controls);
        Assert.NotEmpty(controls);
        foreach (var (node, r) in controls) Assert.True(r.H >= MinHeight, $"{node.Path} is {r.H} tall");
        for (var i = 0; i < controls.Count; i++)
        for (var j = i + 1; j < controls.Count; j++)
        {
            var (a, ra) = controls[i];
            var (b, rb) = controls[j];
            if (a.Parent == b.Parent && a.Parent?.Name == "tile") continue; // the test badge sits on its own tile's corner
            var gap = Math.Max(Math.Max(rb.X - (ra.X + ra.W), ra.X - (rb.X + rb.W)), Math.Max(rb.Y - (ra.Y + ra.H), ra.Y - (rb.Y + rb.H)));
            Assert.True(gap >= MinGap, $"{a.Path} and {b.Path} are {gap:0} apart");
        }
    }

    [Fact]
    public void Card_names_beside_the_card_are_large_enough_to_read_in_a_1280_by_720_window()
    {
        var app = AppHarness.BootReal().PastSplash().OpenCategory(0);
        var names = app.Catalogue.Category(0).CategoryTexts;
        Assert.NotEmpty(names);
        // At 1280 x 720 a canvas unit is 2/3 of a pixel; this font's tallest lower-case letters (б, д) stand
        // about 0.7 of the size: 38 units give 18 px, measured on a screenshot.
        Assert.All(names, t => Assert.True(t.Size * 720f / Canvas.Height * 0.7f >= 16f, $"a card name of size {t.Size}"));
    }

    /// <summary>The shown, usable buttons on screen, without the full-canvas covers that only swallow taps.</summary>
    private static void Collect(Node node, List<(Node, RectF)> found)
    {
        if (!node.Shown) return;
        if (node.GetComponent<Button>() is { Interactable: true } && HitTest.WorldRect(node, out var r) && !(r.W >= Canvas.Width && r.H >= Canvas.Height))
            found.Add((node, r));
        for (var i = 0; i < node.ChildCount; i++) Collect(node.Child(i), found);
    }
}
