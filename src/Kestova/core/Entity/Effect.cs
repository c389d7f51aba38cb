namespace Kestova;

/// <summary>An entity that hides itself once its <see cref="EffectData.KeepTime"/> of game time has passed since its show; without effect data it stays.</summary>
public class Effect : Entity
{
    private EffectData? m_EffectData;
    private float m_ElapseSeconds;

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        m_EffectData = userData as EffectData;
        if (m_EffectData != null) m_ElapseSeconds = 0f;
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (m_EffectData == null) return;
        m_ElapseSeconds += elapseSeconds;
        if (m_ElapseSeconds >= m_EffectData.KeepTime) GameEntry.Entity.HideEntity(this);
    }
}
