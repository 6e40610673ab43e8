using PictureCards.Platform;

namespace PictureCards;

/// <summary>What the scene gives the parental gate: its window, the question's text and the four answer buttons' texts.</summary>
public sealed record GateSetup(Node GateWindow, TextView Question, IReadOnlyList<TextView> AnswerTexts);

/// <summary>
/// A question for a grown-up that stands before every way out of the app to a web page (the store page,
/// the update link). Each time it is asked it shows a new sum that a small child cannot work out, with
/// four numbers to choose from. The right number closes it and runs what was asked for, once; a wrong
/// number or the cancel control closes it and runs nothing.
/// </summary>
public sealed class ParentalGate : Component
{
    public const int ANSWER_COUNT = 4;

    private readonly Node _gateWindow;
    private readonly TextView _question;
    private readonly IReadOnlyList<TextView> _answerTexts;
    private readonly int[] _answers = new int[ANSWER_COUNT];
    private int _rightIndex = -1;
    private Action? _onPass;
    private (int A, int B) _lastQuestion;

    public ParentalGate(GateSetup setup)
    {
        _gateWindow = setup.GateWindow;
        _question = setup.Question;
        _answerTexts = setup.AnswerTexts;
    }

    public bool IsOpen => _gateWindow.Shown;

    /// <summary>The four numbers offered, in button order.</summary>
    public IReadOnlyList<int> Answers => _answers;

    /// <summary>The button that holds the right number while the gate is open; -1 when closed.</summary>
    public int RightIndex => IsOpen ? _rightIndex : -1;

    /// <summary>Opens the gate with a new question; <paramref name="onPass"/> runs once if it is answered right.</summary>
    public void Ask(Action onPass)
    {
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
        var sum = a + b;
        var near = new List<int> { sum - 3, sum - 2, sum - 1, sum + 1, sum + 2, sum + 3 };
        _rightIndex = random.Range(0, ANSWER_COUNT);
        for (var i = 0; i < ANSWER_COUNT; i++)
        {
            if (i == _rightIndex) { _answers[i] = sum; continue; }
            var k = random.Range(0, near.Count);
            _answers[i] = near[k];
            near.RemoveAt(k);
        }
        _question.Text = $"Сколько будет {a} + {b}?";
        for (var i = 0; i < ANSWER_COUNT && i < _answerTexts.Count; i++) _answerTexts[i].Text = _answers[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
        _onPass = onPass;
        _gateWindow.Show();
    }

    /// <summary>Bound to the answer buttons: the right one runs the pending action, any other runs nothing; both close the gate.</summary>
    public void Answer(int index)
    {
        if (!IsOpen) return;
        var pass = index == _rightIndex ? _onPass : null;
        Close();
        pass?.Invoke();
    }

    /// <summary>Bound to the gate's cancel control (and Esc): closes it and runs nothing.</summary>
    public void Close()
    {
        _onPass = null;
        _rightIndex = -1;
        _gateWindow.Hide();
    }
}
