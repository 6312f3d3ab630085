namespace Fenwa.Engine.Host;

/// <summary>Marks a one-string method of a component as a receiver of host messages.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class HostMessageAttribute : Attribute;
