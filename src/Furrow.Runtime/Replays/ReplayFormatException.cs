namespace Furrow.Runtime.Replays;

/// <summary>A replay file that cannot be read: the message says what is wrong in one line.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);
