using Furrow.Engine;

namespace Furrow.Game;

/// <summary>The best driving time of each won job, in game seconds. Where they come from is the implementation's.</summary>
public interface IBestTimes
{
    /// <summary>The best time of level <paramref name="level"/> (0 to 9), or null while it was never won.</summary>
    float? Best(int level);

    /// <summary>Offers a winning time; kept when it beats the best (or is the first).</summary>
    void Offer(int level, float seconds);
}

/// <summary>
/// Best times kept in <see cref="FileName"/> beside the preferences file, one key a job ("level1" … "level10",
/// as the list numbers them). Written when a time improves.
/// </summary>
public sealed class RecordsFile(JsonObjectFile file) : IBestTimes
{
    public const string FileName = "records.json";

    private static readonly string[] Keys = MakeKeys();

    public float? Best(int level) =>
        (uint)level < (uint)Keys.Length && file.GetNumber(Keys[level]) is { } s && s > 0 ? (float)s : null;

    public void Offer(int level, float seconds)
    {
        if ((uint)level >= (uint)Keys.Length || !(seconds > 0f) || !float.IsFinite(seconds)) return;
        if (Best(level) is { } best && best <= seconds) return;
        file.SetNumber(Keys[level], Math.Round(seconds, 2));
        file.Save();
    }

    /// <summary>The engine's best times; an engine set up without a file keeps them in memory.</summary>
    public static IBestTimes Of(Engine.Engine engine) =>
        engine.Services.GetOrAdd<IBestTimes>(static _ => new RecordsFile(JsonObjectFile.InMemory()));

    /// <summary>"1:07" for 67.4 s: whole seconds, rounded down.</summary>
    public static string Format(float seconds)
    {
        int whole = (int)MathF.Floor(Math.Max(0f, seconds));
        return $"{whole / 60}:{whole % 60:00}";
    }

    private static string[] MakeKeys()
    {
        var keys = new string[GameState.LevelCount];
        for (int k = 0; k < keys.Length; k++) keys[k] = "level" + (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return keys;
    }
}
