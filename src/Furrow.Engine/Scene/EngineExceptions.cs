namespace Furrow.Engine;

/// <summary>A step asked for a component its object does not carry.</summary>
public sealed class MissingComponentException(string message) : Exception(message);

/// <summary>A step touched an object that has already left the scene.</summary>
public sealed class DestroyedObjectException(string message) : Exception(message);
