namespace Kestova;

/// <summary>A row of the table "ChatConfig": a chat tuning (row 1 carries it).</summary>
public sealed class DRChatConfig : ConfigDataRow
{
    private int m_Id;

    public override int Id => m_Id;

    /// <summary>Travel count from which phone chat is unlocked.</summary>
    public int PhoneChatUnlock { get; private set; }

    /// <summary>Least travel time left, seconds, for a phone greeting.</summary>
    public int PhoneChatGreetingCondition { get; private set; }

    /// <summary>Delay before the first phone greeting of a trip.</summary>
    public int PhoneChatGreetingDelayTime { get; private set; }

    /// <summary>Delay before each later phone greeting.</summary>
    public int PhoneChatGreetingTipsInterval { get; private set; }

    /// <summary>Phone greetings taken at most per app run.</summary>
    public int PhoneChatGreetingMaxCount { get; private set; }

    protected override void ReadColumns<TReader>(ref TReader reader)
    {
        m_Id = reader.ReadInt();
        PhoneChatUnlock = reader.ReadInt();
        PhoneChatGreetingCondition = reader.ReadInt();
        PhoneChatGreetingDelayTime = reader.ReadInt();
        PhoneChatGreetingTipsInterval = reader.ReadInt();
        PhoneChatGreetingMaxCount = reader.ReadInt();
    }
}
