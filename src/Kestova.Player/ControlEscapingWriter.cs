using System.Text;
using Kestova.Platform.Engine.Logging;

namespace Kestova.Player;

/// <summary>
/// A writer that shows the control characters a terminal would act on as escapes ("\t", "\r", "\x1b"): any text
/// the game shows (a name the player typed, a chat reply from the service) can hold them, and raw they could clear
/// the terminal or retitle it. Line breaks, which lay out the print, pass as they are, and so does a carriage
/// return before one. The texts themselves are not changed, only how they reach the terminal.
/// </summary>
public sealed class ControlEscapingWriter : TextWriter
{
    private readonly TextWriter _inner;

    public ControlEscapingWriter(TextWriter inner) : base(inner.FormatProvider)
    {
        _inner = inner;
        CoreNewLine = inner.NewLine.ToCharArray();
    }

    public override Encoding Encoding => _inner.Encoding;

    public override void Write(char value) => Write(value.ToString());

    public override void Write(char[] buffer, int index, int count) => Write(new string(buffer, index, count));

    public override void Write(string? value)
    {
        if (value != null) _inner.Write(ControlText.KeepingLineBreaks(value));
    }

    public override void Flush() => _inner.Flush();
}
