using Kestova.Platform.Framework.DataTables;

namespace Kestova;

/// <summary>
/// The base of the game's row classes: each class reads its columns once, in stored order, through a column
/// reader, and the text form (a tab-separated line) and the binary form both come through it.
/// </summary>
public abstract class ConfigDataRow : DataRowBase
{
    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        var reader = new TextRowReader(dataRowString, DataTableExtension.DataSplitSeparators, DataTableExtension.DataTrimSeparators);
        ReadColumns(ref reader);
        reader.EnsureEnd();
        GeneratePropertyArray();
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        var reader = new BinaryRowReader(dataRowBytes, startIndex, length);
        ReadColumns(ref reader);
        reader.EnsureEnd();
        GeneratePropertyArray();
        return true;
    }

    /// <summary>Reads <c>Id</c> and then every column in the table's order.</summary>
    protected abstract void ReadColumns<TReader>(ref TReader reader) where TReader : struct, IDataRowReader;

    /// <summary>Derived lookups of a row; the game's rows have none.</summary>
    protected void GeneratePropertyArray()
    {
    }
}
