namespace FieldFreight.Engine;

/// <summary>Lines the game logs: written to standard error and kept for reports and tests.</summary>
public sealed class Log
{
    private readonly TextWriter _writer;
    private readonly List<string> _lines = new();

    public Log(TextWriter writer) => _writer = writer;

    public IReadOnlyList<string> Lines => _lines;

    public void Write(string line)
    {
        // Bounded so a long demo run cannot grow without end.
        if (_lines.Count >= 10000) _lines.RemoveAt(0);
        _lines.Add(line);
        try { _writer.WriteLine(line); } catch (IOException) { }
    }
}
