namespace Kestova.Platform.Framework.DataTables;

/// <summary>
/// Reads a row's columns in order, whatever form the row has; a row class reads its columns once through it
/// for both the text and the binary form.
/// </summary>
public interface IDataRowReader
{
    int ReadInt();

    float ReadFloat();

    bool ReadBool();

    string ReadString();

    int[] ReadIntArray();

    float[] ReadFloatArray();

    /// <summary>Throws when the row holds more than was read: its class and its data disagree.</summary>
    void EnsureEnd();
}
