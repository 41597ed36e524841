namespace Furrow.Engine;

/// <summary>
/// Marks a type whose instances object copies share with the original instead of copying: assets that
/// objects read and do not change for themselves (meshes, materials, clips). <see cref="Engine.Instantiate"/>
/// refuses any other mutable object a component holds, so a copy never changes its original by accident.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class SharedByCopiesAttribute : Attribute;
