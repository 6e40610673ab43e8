using System.Globalization;

namespace PictureCards.Tests.TestKit;

/// <summary>What a grown-up does at the parental gate: hold the button, then type an answer and confirm it.</summary>
public static class GateKit
{
    public static ParentalGate Gate(AppHarness app) => app.Scene.FindComponent<ParentalGate>()!;

    /// <summary>Holds the gate's button long enough for the question to show.</summary>
    public static void Hold(AppHarness app)
    {
        Assert.True(app.Node("gate").Shown, "the gate is open");
        app.Host.Hold("gate/panel/hold/holdButton", ParentalGate.HOLD_SECONDS + 0.1);
        Assert.True(Gate(app).IsAsking, "the hold brought up the question");
    }

    /// <summary>Types a number on the pad, digit by digit.</summary>
    public static void Type(AppHarness app, int number)
    {
        foreach (var c in number.ToString(CultureInfo.InvariantCulture)) app.Tap($"gate/panel/question/pad/key{c}");
    }

    /// <summary>Holds, types the right answer (or a wrong one) and confirms; the gate is closed afterwards.</summary>
    public static void Answer(AppHarness app, bool right)
    {
        Hold(app);
        var expected = Gate(app).Expected;
        Type(app, right ? expected : expected == 18 ? 17 : expected + 1);
        app.Tap("gate/panel/question/pad/confirm");
        Assert.False(app.Node("gate").Shown);
    }
}
