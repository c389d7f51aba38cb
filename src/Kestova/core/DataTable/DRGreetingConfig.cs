namespace Kestova;

/// <summary>A row of the table "GreetingConfig": a greeting line of the pet.</summary>
public sealed class DRGreetingConfig : ConfigDataRow
{
    private int m_Id;

    public override int Id => m_Id;

    /// <summary>The greeting line (a localisation key).</summary>
    public string Content { get; private set; } = string.Empty;

    /// <summary>The emotion the pet shows with it.</summary>
    public int EmotionId { get; private set; }

    protected override void ReadColumns<TReader>(ref TReader reader)
    {
        m_Id = reader.ReadInt();
        Content = reader.ReadString();
        EmotionId = reader.ReadInt();
    }
}
