namespace PictureCards.Platform;

/// <summary>The app log: plain single lines.</summary>
public interface IAppLog
{
    void Info(string line);
    void Error(string line);
}

/// <summary>Writes lines to standard error and keeps the last ones for tests and diagnostics.</summary>
public sealed class AppLog : IAppLog
{
    private readonly List<string> _lines = new();
    private readonly TextWriter? _writer;
    public AppLog(TextWriter? writer = null) => _writer = writer;
    public IReadOnlyList<string> Lines => _lines;
    public void Info(string line) => Write("info", line);
    public void Error(string line) => Write("error", line);
    private void Write(string level, string line)
    {
        // One line per entry, whatever the message carried.
        line = line.Replace('\n', ' ').Replace('\r', ' ');
        lock (_lines)
        {
            if (_lines.Count > 2000) _lines.RemoveRange(0, 1000);
            _lines.Add(line);
        }
        _writer?.WriteLine($"[{level}] {line}");
    }
}
