namespace Artillery.Engine.Core;

/// <summary>
/// The authored tooltip of a field, as an editor shows it beside the value. It is part of the
/// authored data (written in the authors' language), so it is kept as an attribute, not a comment.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class HintAttribute : Attribute
{
    public HintAttribute(string text) => Text = text;

    public string Text { get; }
}
