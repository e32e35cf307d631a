namespace Brimlo.Engine;

/// <summary>
/// Marks a class as read-only content that every copy of a component may share (fonts, clips, shaders,
/// controllers, data assets): instantiation hands copies the template's reference instead of an object of their own.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class SharedContentAttribute : Attribute;

/// <summary>
/// Marks a private field a designer sets (through a property) whose object a copy takes over as a copy of its own,
/// like a public field; without it a private reference field of a copy starts as a freshly constructed component has it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute;
