namespace Furrow.Engine;

/// <summary>The rigid-body world. Stepped in fixed steps of game time by the engine; trigger contacts are dispatched after each step.</summary>
public sealed class PhysicsWorld
{
    private readonly Engine _engine;

    internal PhysicsWorld(Engine engine) => _engine = engine;

    internal Engine Engine => _engine;

    internal void Step(float dt) { }

    internal void Clear() { }
}
