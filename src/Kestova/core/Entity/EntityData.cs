using Kestova.Platform.Engine.Maths;

namespace Kestova;

/// <summary>What an entity is shown with: its id, its type (a row id of the caller's choosing) and its local placement.</summary>
[Serializable]
public abstract class EntityData
{
    private readonly int m_Id;
    private readonly int m_TypeId;
    private Vector3 m_Position = Vector3.Zero;
    private Quaternion m_Rotation = Quaternion.Identity;

    protected EntityData(int entityId, int typeId)
    {
        m_Id = entityId;
        m_TypeId = typeId;
    }

    public int Id => m_Id;

    public int TypeId => m_TypeId;

    /// <summary>The local position on show.</summary>
    public Vector3 Position
    {
        get => m_Position;
        set => m_Position = value;
    }

    /// <summary>The local rotation on show.</summary>
    public Quaternion Rotation
    {
        get => m_Rotation;
        set => m_Rotation = value;
    }
}

/// <summary>The show data of a timed effect: how long it stays, 3 s.</summary>
[Serializable]
public class EffectData : EntityData
{
    private readonly float m_KeepTime;

    public EffectData(int entityId, int typeId)
        : base(entityId, typeId)
    {
        m_KeepTime = 3f;
    }

    public float KeepTime => m_KeepTime;
}
