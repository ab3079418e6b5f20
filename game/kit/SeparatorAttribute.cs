namespace Coil.Game;

/// <summary>A heading for the editor's field display; it changes nothing at run time.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public sealed class SeparatorAttribute : Attribute
{
    public readonly string title;

    public SeparatorAttribute() { title = ""; }

    public SeparatorAttribute(string title) { this.title = title; }
}
