using PictureCards.AuthoredScene;
using PictureCards.Platform;

namespace PictureCards.Tests.TestKit;

/// <summary>What a grown-up does in the grown-up corner, and how a test waits for the progress store.</summary>
public static class CornerKit
{
    public static ProgressKeeper Keeper(AppHarness app) => app.Scene.FindComponent<ProgressKeeper>()!;
    public static CornerView Corner(AppHarness app) => app.Scene.FindComponent<CornerView>()!;

    /// <summary>
    /// Runs frames until the corner's snapshot has arrived: the harness's store answers at once, on the
    /// frame loop's thread, so this waits on the frame clock only.
    /// </summary>
    public static void Settle(AppHarness app)
    {
        var keeper = Keeper(app);
        app.WaitFor("the progress snapshot", () => !keeper.Loading && keeper.Snapshot != null, 1);
    }

    /// <summary>From the categories screen: the settings, "Для взрослых", the gate answered right; the corner is open.</summary>
    public static CornerView Open(AppHarness app)
    {
        app.Tap("settingsButton");
        app.Tap("settings/panel/grownUps");
        GateKit.Answer(app, right: true);
        Assert.True(app.Node("corner").Shown, "the corner opened past the gate");
        Settle(app);
        return Corner(app);
    }

    public static void Tab(AppHarness app, int page) => app.Tap($"corner/panel/tabs/{GrownUpCorner.Tabs[page]}");

    public static string Text(AppHarness app, string path) => app.Node(path).GetComponent<TextView>()!.Text;

    /// <summary>Row r of the progress page's current page.</summary>
    public static string Cell(AppHarness app, int r, string column) => Text(app, $"corner/panel/pages/progress/rows/row[{r}]/{column}");

    /// <summary>The stars a tile's ribbon shows (0: no ribbon).</summary>
    public static int TileStars(AppHarness app, int c)
    {
        var ribbon = app.Node($"categories/tile[{c}]/stars");
        return ribbon.Shown ? ribbon.GetComponent<BestStarsView>()!.Shown : 0;
    }
}
