namespace Artillery.Engine.Core;

/// <summary>Orders a behaviour in every phase of the frame; lower runs first, ties keep creation order.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class RunOrderAttribute : Attribute
{
    public RunOrderAttribute(int order) => Order = order;

    public int Order { get; }
}
