using Kestova;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Framework.Pooling;

namespace RZ;

/// <summary>
/// What a memory card's entity is shown with: its id and type, an info id, its local placement, an order, and the
/// parent (an entity or a transform) it hangs under. It is a pooled reference: <see cref="Recycle"/> gives it back.
/// </summary>
public abstract class EntityData : IRecyclable
{
    protected int m_Id;
    protected int m_TypeId;
    protected int mInfoId;
    protected Vector3 mPosition = Vector3.Zero;
    protected Quaternion mRotation = Quaternion.Identity;
    protected int m_order;
    protected Transform? mParentTransform;
    protected int mParentEntityId;

    protected EntityData(int entityId, int typeId)
    {
        m_Id = entityId;
        m_TypeId = typeId;
    }

    /// <summary>Data of a type whose id is the next serial id of the run: −1, −2, −3 and so on.</summary>
    protected EntityData(int typeId)
        : this(EntityExtensionBase.GenerateSerialId(GameEntry.Entity), typeId)
    {
    }

    protected EntityData()
    {
    }

    public int Id => m_Id;

    public int TypeId => m_TypeId;

    public int InfoId
    {
        get => mInfoId;
        set => mInfoId = value;
    }

    /// <summary>The local position on show.</summary>
    public Vector3 Position
    {
        get => mPosition;
        set => mPosition = value;
    }

    /// <summary>The local rotation on show.</summary>
    public Quaternion Rotation
    {
        get => mRotation;
        set => mRotation = value;
    }

    /// <summary>The transform the entity hangs under instead of its group, or none.</summary>
    public Transform? ParentTransform
    {
        get => mParentTransform;
        set => mParentTransform = value;
    }

    /// <summary>The entity this one is attached to, or 0.</summary>
    public int ParentEntityId
    {
        get => mParentEntityId;
        set => mParentEntityId = value;
    }

    public void Fill(int id, int typeId)
    {
        m_Id = id;
        m_TypeId = typeId;
    }

    public void SetEntityId(int id) => m_Id = id;

    public void SetTypeId(int typeId) => m_TypeId = typeId;

    /// <summary>Drops the ids, the parents and the placement; the info id and the order stay.</summary>
    public virtual void Clear()
    {
        m_Id = 0;
        m_TypeId = 0;
        mParentEntityId = 0;
        mPosition = Vector3.Zero;
        mRotation = new Quaternion(0f, 0f, 0f, 0f);
        mParentTransform = null;
    }

    public void Recycle() => RecyclePool.Release(this);
}

/// <summary>Entity data whose id is always the next serial id of the run.</summary>
public abstract class EntityDataAutoId : EntityData
{
    protected EntityDataAutoId(int typeId)
        : base(typeId)
    {
    }
}
