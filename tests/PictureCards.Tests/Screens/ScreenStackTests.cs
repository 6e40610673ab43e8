/*
 * Tests the screen stack alone with screens that log their hooks, then a plain Screen through the
 * real navigator. The stack has one current screen with overlays above it: Open replaces the
 * screen, Push and Pop handle overlays, and Back closes the top overlay before it goes back a
 * screen. The shared journal turns the order of hooks across several screens into one list that
 * can be compared as a whole.
 */
using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.Screens;

public class ScreenStackTests
{
    /// <summary>A screen that writes each hook it runs into a shared journal.</summary>
    private sealed class Journaled : Screen
    {
        private readonly List<string> _journal;
        public Journaled(string name, List<string> journal) : base(new Node(name)) => _journal = journal;
        /// <summary>
        /// Runs the base hook before it logs. The argument is the screen being left, or null, which
        /// is logged as a dash.
        /// </summary>
        public override void OnEnter(IScreen? from) { base.OnEnter(from); _journal.Add($"{Node.Name} enter from {from?.Node.Name ?? "-"}"); }
        public override void OnExit(IScreen? to) { base.OnExit(to); _journal.Add($"{Node.Name} exit to {to?.Node.Name ?? "-"}"); }
        /// <summary>
        /// Suspending and resuming only log, so a screen under an overlay is not hidden here.
        /// </summary>
        public override void OnSuspend(IScreen overlay) => _journal.Add($"{Node.Name} suspend under {overlay.Node.Name}");
        public override void OnResume(IScreen overlay) => _journal.Add($"{Node.Name} resume from {overlay.Node.Name}");
    }

    [Fact]
    public void Screens_exit_before_the_next_enters_overlays_suspend_and_resume_what_is_below_and_back_closes_overlays_first()
    {
        var journal = new List<string>();
        var (home, cards, settings, gate) = (new Journaled("home", journal), new Journaled("cards", journal), new Journaled("settings", journal), new Journaled("gate", journal));
        var stack = new ScreenStack(home);
        stack.Open(cards);
        stack.Push(settings);
        stack.Push(gate);
        Assert.Same(gate, stack.Top);
        Assert.True(cards.Node.Shown && settings.Node.Shown && gate.Node.Shown);
        // The settings lie under the gate, so they exit towards the gate, and the cards stay
        // suspended because an overlay still covers them.
        stack.Pop(settings); // not the top one: nothing resumes
        Assert.True(stack.Back()); // the gate closes, the card screen is on top again
        Assert.Same(cards, stack.Top);
        // The result tells whether there was anything to go back to; an overlay closed and a
        // screen left both count as true.
        Assert.True(stack.Back()); // no overlay left: back a screen
        Assert.Same(home, stack.Current);
        // One line for each pair of calls above. Exits come before entries, and a suspend comes
        // before the overlay enters; the card screen resumes only when the last overlay has gone.
        Assert.Equal(new[]
        {
            "home exit to cards", "cards enter from home",
            "cards suspend under settings", "settings enter from cards",
            "settings suspend under gate", "gate enter from settings",
            "settings exit to gate",
            "gate exit to cards", "cards resume from gate",
            "cards exit to home", "home enter from cards",
        }, journal);
        Assert.False(cards.Node.Shown || settings.Node.Shown || gate.Node.Shown);
    }

    [Fact]
    public void Back_with_no_history_and_no_overlay_goes_nowhere_and_an_overlay_pushed_twice_is_on_the_stack_once()
    {
        var journal = new List<string>();
        var home = new Journaled("home", journal);
        var overlay = new Journaled("overlay", journal);
        var stack = new ScreenStack(home);
        Assert.False(stack.Back());
        stack.Push(overlay);
        // The second push of an open overlay must run no hook either, which the journal at the end
        // confirms.
        stack.Push(overlay);
        Assert.Single(stack.OpenOverlays);
        stack.Pop(overlay);
        stack.Pop(overlay); // closed already: only stays hidden
        Assert.Empty(stack.OpenOverlays);
        // Two pushes and two pops leave just four entries, those of one opening and one closing.
        Assert.Equal(new[] { "home suspend under overlay", "overlay enter from home", "overlay exit to home", "home resume from overlay" }, journal);
    }

    [Fact]
    public void A_new_screen_opens_and_closes_through_the_navigator_with_nothing_but_its_node_and_hooks()
    {
        var app = AppHarness.Boot().PastSplash().OpenCategory(1);
        var corner = app.Scene.Root.Add(new Node("corner"));
        // A node just added would be visible, so it is hidden first and the check after Push shows
        // that entering made it appear.
        corner.Hide();
        var entered = 0;
        var exited = 0;
        var screen = new Screen(corner) { Entered = () => entered++, Exited = () => exited++ };

        app.Screens.Push(screen); // as an overlay: the card screen stays open below
        Assert.True(corner.Shown);
        // An overlay does not become the opened screen, which is why Back needs only to remove it.
        Assert.Same(app.CardScreen(1), app.Screens.OpenedScreen);
        app.Screens.Back();
        Assert.False(corner.Shown);
        Assert.Same(app.CardScreen(1), app.Screens.OpenedScreen);

        app.Screens.Open(screen); // as a screen of its own: back leads where it came from
        Assert.Same(corner, app.Screens.OpenedScreen);
        Assert.False(app.CardScreen(1).Shown);
        Assert.False(app.Node("nextButton").Shown); // the card controls go with their screen
        app.Screens.Back();
        Assert.Same(app.CardScreen(1), app.Screens.OpenedScreen);
        // Entered and left once as an overlay and once as a screen: both uses run the same hooks.
        Assert.Equal((2, 2), (entered, exited));
    }
}
