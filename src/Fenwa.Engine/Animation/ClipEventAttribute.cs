namespace Fenwa.Engine.Animation;

/// <summary>
/// Marks a method of a component as a receiver of animation-clip events. Clips come from bundles,
/// so an event reaches only methods marked with this, never a lifecycle step or a host-message
/// handler. The method takes no argument or one int, float, string or object.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class ClipEventAttribute : Attribute;
