using System.Reflection;

namespace Furrow.Engine;

/// <summary>
/// One step of a button's click: call an operation, or set an object's active flag. Actions do not change
/// once made, so object copies share those whose target lies outside the copied subtree.
/// </summary>
public abstract class UiAction
{
    public abstract void Run();
    public abstract string Describe();

    /// <summary>This step for an object copy: the same step aimed at the target's copy when <paramref name="copies"/> holds one, else this one.</summary>
    internal abstract UiAction CopyFor(IReadOnlyDictionary<object, object> copies);
}

/// <summary>Calls a public operation of a behaviour, with no argument or one int or string argument.</summary>
public sealed class CallAction : UiAction
{
    private readonly MethodInfo _method;
    private readonly object?[] _args;

    public CallAction(Behaviour target, string operation, object? argument = null)
    {
        Target = target;
        Operation = operation;
        Argument = argument;
        var argTypes = argument == null ? Type.EmptyTypes : new[] { argument.GetType() };
        _method = target.GetType().GetMethod(operation, BindingFlags.Public | BindingFlags.Instance, null, argTypes, null)
            ?? throw new MissingMethodException($"{target.GetType().Name} has no public operation {operation}({(argument == null ? "" : argument.GetType().Name)})");
        _args = argument == null ? [] : [argument];
    }

    private CallAction(Behaviour target, CallAction like)
    {
        Target = target;
        Operation = like.Operation;
        Argument = like.Argument;
        _method = like._method;
        _args = like._args;
    }

    public Behaviour Target { get; }
    public string Operation { get; }
    public object? Argument { get; }

    /// <summary>Whether <paramref name="type"/> has a public operation of that name taking the given argument type (or none).</summary>
    public static bool Exists(Type type, string operation, Type? argumentType) =>
        type.GetMethod(operation, BindingFlags.Public | BindingFlags.Instance, null, argumentType == null ? Type.EmptyTypes : [argumentType], null) != null;

    public override void Run()
    {
        try { _method.Invoke(Target, _args); }
        catch (TargetInvocationException tie) when (tie.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(tie.InnerException).Throw();
        }
    }

    public override string Describe() => $"{Target.GetType().Name}.{Operation}({Argument})";

    internal override UiAction CopyFor(IReadOnlyDictionary<object, object> copies) =>
        copies.TryGetValue(Target, out var copy) ? new CallAction((Behaviour)copy, this) : this;
}

/// <summary>Activates or deactivates an object (hiding a prompt panel after its button was pressed).</summary>
public sealed class SetActiveAction(GameObject target, bool active) : UiAction
{
    public GameObject Target { get; } = target;
    public bool Active { get; } = active;
    public override void Run() => Target.SetActive(Active);
    public override string Describe() => $"{(Active ? "show" : "hide")} {Target.Name}";

    internal override UiAction CopyFor(IReadOnlyDictionary<object, object> copies) =>
        copies.TryGetValue(Target, out var copy) ? new SetActiveAction((GameObject)copy, Active) : this;
}
