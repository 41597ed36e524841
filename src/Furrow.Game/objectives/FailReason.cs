using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// What went wrong, in the words the failure panel shows, for the failure volume it sits on ("The tractor
/// went into the canal."). It does nothing itself: the objective watcher reads it on the "fail" contact.
/// </summary>
public sealed class FailReason : Behaviour
{
    public string reason = "";
}
