using PictureCards.Platform;

namespace PictureCards;

/// <summary>
/// What the scene gives the parental gate: its window, the group shown while the grown-up holds the button,
/// the group with the question and the number pad, the question's text and the typed answer's text.
/// </summary>
public sealed record GateSetup(Node GateWindow, Node HoldStep, Node QuestionStep, TextView Question, TextView Typed);

/// <summary>
/// A question for a grown-up that stands before every way out of the app (the store page, the update link,
/// the grown-up corner, leaving a locked full screen). Two steps, each beyond a small child:
/// 1. a button held down for <see cref="HOLD_SECONDS"/> (taps, however many, never add up to a hold);
/// 2. a sum with a two-digit answer typed on a number pad and confirmed (1 chance in 100 by guessing).
/// A wrong confirmation closes the gate and runs nothing; the right one closes it and runs what was asked
/// for, once. Cancel (or Esc) closes it at any step.
/// </summary>
public sealed class ParentalGate : Component
{
    public const float HOLD_SECONDS = 2f;
    public const int MAX_DIGITS = 2;

    private readonly Node _gateWindow;
    private readonly Node _holdStep;
    private readonly Node _questionStep;
    private readonly TextView _question;
    private readonly TextView _typed;
    private readonly System.Text.StringBuilder _digits = new(MAX_DIGITS);
    private int _expected = -1;
    private Action? _onPass;
    private (int A, int B) _lastQuestion;

    public ParentalGate(GateSetup setup)
    {
        _gateWindow = setup.GateWindow;
        _holdStep = setup.HoldStep;
        _questionStep = setup.QuestionStep;
        _question = setup.Question;
        _typed = setup.Typed;
    }

    public bool IsOpen => _gateWindow.Shown;

    /// <summary>True once the hold is done and the question shows.</summary>
    public bool IsAsking => IsOpen && _questionStep.Shown;

    /// <summary>The right answer while the question shows; -1 otherwise.</summary>
    public int Expected => IsAsking ? _expected : -1;

    /// <summary>The digits typed so far.</summary>
    public string Typed => _digits.ToString();

    /// <summary>Opens the gate at its hold step; <paramref name="onPass"/> runs once if the question is then answered right.</summary>
    public void Ask(Action onPass)
    {
        _onPass = onPass;
        _expected = -1;
        _digits.Clear();
        ShowTyped();
        _holdStep.Show();
        _questionStep.Hide();
        _gateWindow.Show();
    }

    /// <summary>Bound to the hold button (it clicks only after a full hold): shows a new sum and the number pad.</summary>
    public void HoldDone()
    {
        if (!IsOpen || IsAsking) return;
        var random = Services.Random;
        // Two numbers whose sum needs a carry (11 to 18): beyond a small child, at a glance for a grown-up.
        // Never the same sum twice in a row, so an answer seen over a shoulder does not open the next gate.
        int a, b;
        do
        {
            a = random.Range(3, 10);
            b = random.Range(Math.Max(2, 11 - a), 10);
        }
        while ((a, b) == _lastQuestion);
        _lastQuestion = (a, b);
        _expected = a + b;
        _digits.Clear();
        ShowTyped();
        // The sum on a line of its own, so it never breaks between its numbers.
        _question.Text = $"Сколько будет\n{a} + {b}?";
        _holdStep.Hide();
        _questionStep.Show();
    }

    /// <summary>Bound to the pad's digit keys: adds a digit while there is room.</summary>
    public void PressDigit(int digit)
    {
        if (!IsAsking || digit is < 0 or > 9 || _digits.Length >= MAX_DIGITS) return;
        _digits.Append((char)('0' + digit));
        ShowTyped();
    }

    /// <summary>Bound to the pad's erase key: takes back the last digit.</summary>
    public void Erase()
    {
        if (!IsAsking || _digits.Length == 0) return;
        _digits.Length--;
        ShowTyped();
    }

    /// <summary>
    /// Bound to the pad's confirm key: with nothing typed it does nothing; otherwise the gate closes, and
    /// runs the pending action only when the typed number is the answer.
    /// </summary>
    public void Confirm()
    {
        if (!IsAsking || _digits.Length == 0) return;
        var right = int.TryParse(_digits.ToString(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n == _expected;
        var pass = right ? _onPass : null;
        Close();
        pass?.Invoke();
    }

    /// <summary>Bound to the gate's cancel control (and Esc): closes it and runs nothing.</summary>
    public void Close()
    {
        _onPass = null;
        _expected = -1;
        _digits.Clear();
        ShowTyped();
        _gateWindow.Hide();
    }

    private void ShowTyped()
    {
        // Empty places show as a line, so the grown-up sees how many digits the answer takes.
        var t = _digits.ToString();
        _typed.Text = t.Length switch { 0 => "_ _", 1 => t + " _", _ => t };
    }
}
