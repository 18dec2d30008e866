namespace Cannonfall.Engine.Tests.Fixtures;

/// <summary>What the fixture components did, in the order they did it. A world registers one as a service.</summary>
public sealed class Journal
{
    private readonly List<string> entries = [];

    public IReadOnlyList<string> Entries => entries;

    public void Add(string entry) => entries.Add(entry);

    public void Clear() => entries.Clear();

    /// <summary>The entries ending in ":<paramref name="call"/>", without the suffix, in order.</summary>
    public List<string> Of(string call)
    {
        string suffix = ":" + call;
        var found = new List<string>();
        foreach (string e in entries)
            if (e.EndsWith(suffix, StringComparison.Ordinal)) found.Add(e[..^suffix.Length]);
        return found;
    }

    public int Count(string entry)
    {
        int n = 0;
        foreach (string e in entries) if (e == entry) n++;
        return n;
    }
}
