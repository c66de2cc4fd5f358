namespace Quillo.Engine;

/// <summary>
/// Marks an engine-private field that a copy used again keeps (the physics objects it made in its
/// earlier life), while a fresh copy starts with it empty.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class KeptWhenReusedAttribute : Attribute;
