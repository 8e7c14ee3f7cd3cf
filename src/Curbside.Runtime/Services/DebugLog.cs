namespace Curbside.Runtime.Services;

/// <summary>
/// The game's log. Debug lines stay quiet unless asked for (some fire every frame);
/// info lines are said once to standard error.
/// </summary>
public sealed class DebugLog
{
    private readonly Dictionary<string, int> _counts = new();

    public bool Verbose { get; set; }
    public TextWriter Output { get; set; } = Console.Error;
    public List<string>? Capture { get; set; }

    public void Debug(string line)
    {
        if (Capture != null) Capture.Add(line);
        if (!Verbose) return;
        Output.WriteLine(line);
    }

    public void Info(string line)
    {
        Capture?.Add(line);
        Output.WriteLine("curbside: " + line);
    }

    /// <summary>Says a line only the first time it is asked.</summary>
    public void Once(string line)
    {
        if (_counts.TryAdd(line, 1)) Info(line);
    }
}
