namespace Kestova.Platform.Engine.UI;

/// <summary>Something that shows a line of text, as a text widget does.</summary>
public interface ITextDisplay
{
    string Text { get; set; }
}
