using Furrow.Content.Sound;
using Furrow.Engine;

namespace Furrow.Content.Tests.Sound;

/// <summary>The whole set rendered once (no cache) and shared by the tests that only look at it.</summary>
public sealed class RenderedSet
{
    private readonly Dictionary<string, AudioClip> _clips;

    public RenderedSet()
    {
        Bank = new SoundBank();
        Bank.Prepare(Bank.Names).GetAwaiter().GetResult();
        _clips = Bank.Names.ToDictionary(n => n, Bank.Get);
    }

    public SoundBank Bank { get; }

    public AudioClip this[string name] => _clips[name];
}

[CollectionDefinition(Name)]
public sealed class RenderedSetCollection : ICollectionFixture<RenderedSet>
{
    public const string Name = "rendered sound set";
}
