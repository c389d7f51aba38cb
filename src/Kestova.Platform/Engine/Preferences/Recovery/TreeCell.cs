namespace Kestova.Platform.Engine.Preferences.Recovery;

/// <summary>
/// A cell of a page of a key-ordered tree: where it begins, where its record begins, the record's length and how
/// many of its bytes the page keeps, and its key (the record's first column).
/// </summary>
internal readonly record struct TreeCell(int Start, int Record, long Payload, int Local, string Key)
{
    /// <summary>Where the cell ends on its page: past the page number of the rest of its record, when it has one.</summary>
    public int End => Record + Local + (Payload > Local ? PageCell.PageNumberBytes : 0);
}
