namespace Furrow.Content;

/// <summary>One problem found in the content: where it is (file relative to the content folder, 1-based line and column) and what.</summary>
public sealed record ContentError(string File, int Line, int Column, string Message)
{
    public override string ToString() => $"{File}:{Line}:{Column}: {Message}";
}

/// <summary>A place in a content file.</summary>
public readonly record struct SourceSpot(string File, int Line, int Column)
{
    public static SourceSpot Of(string file, YamlDotNet.RepresentationModel.YamlNode node) =>
        new(file, (int)Math.Min(node.Start.Line, int.MaxValue), (int)Math.Min(node.Start.Column, int.MaxValue));
}

/// <summary>Collects problems in the order found; the same problem reached twice (a shared prefab) is kept once.</summary>
public sealed class ErrorList
{
    private readonly List<ContentError> _errors = new();
    private readonly HashSet<ContentError> _seen = new();

    public IReadOnlyList<ContentError> Items => _errors;
    public int Count => _errors.Count;

    public void Add(SourceSpot at, string message)
    {
        var e = new ContentError(at.File, at.Line, at.Column, message);
        if (_seen.Add(e)) _errors.Add(e);
    }
}
