using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Furrow.Content;

/// <summary>
/// Hands on a parser's events and refuses nesting deeper than a limit, at the collection that passes
/// it. Building the node tree recurses once per level, so the depth is checked here, before it does.
/// Collections used as mapping keys are refused too: the node tree hashes keys by their whole content,
/// which an alias can make exponential. Cost: one check per event.
/// </summary>
internal sealed class BoundedParser(IParser inner, int maxDepth) : IParser
{
    // Per open collection: whether it is a mapping and, for a mapping, whether the next node is a key.
    private readonly Stack<(bool Mapping, bool AtKey)> _open = new();
    private readonly HashSet<string> _collectionAnchors = new(StringComparer.Ordinal);

    public ParsingEvent? Current => inner.Current;

    public bool MoveNext()
    {
        if (!inner.MoveNext()) return false;
        switch (inner.Current)
        {
            case MappingStart m: Open(m, m.Anchor, mapping: true); break;
            case SequenceStart s: Open(s, s.Anchor, mapping: false); break;
            case MappingEnd or SequenceEnd: _open.Pop(); Consumed(); break;
            case AnchorAlias a:
                if (AtKey() && _collectionAnchors.Contains(a.Value.Value)) throw KeyError(a);
                Consumed();
                break;
            case Scalar: Consumed(); break;
        }
        return true;
    }

    private void Open(ParsingEvent e, AnchorName anchor, bool mapping)
    {
        if (AtKey()) throw KeyError(e);
        if (_open.Count >= maxDepth)
            throw new YamlLimitException(e.Start, e.End, $"lists and mappings nest deeper than {maxDepth} levels");
        if (!anchor.IsEmpty) _collectionAnchors.Add(anchor.Value);
        _open.Push((mapping, true));
    }

    /// <summary>A whole node was read: in a mapping, keys and values take turns.</summary>
    private void Consumed()
    {
        if (_open.Count == 0) return;
        var (mapping, atKey) = _open.Pop();
        _open.Push((mapping, mapping && !atKey));
    }

    private bool AtKey() => _open.Count > 0 && _open.Peek() is (true, true);

    private static YamlLimitException KeyError(ParsingEvent e) =>
        new(e.Start, e.End, "a mapping key must be a single value, not a list or mapping");
}

/// <summary>A file passed a limit of <see cref="BoundedParser"/>; the message needs no "bad YAML" in front.</summary>
internal sealed class YamlLimitException(Mark start, Mark end, string message) : YamlException(start, end, message);
