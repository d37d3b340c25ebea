using Kiln;

namespace Quarn.Core;

/// <summary>Frames per second over windows of <see cref="m_refreshTime"/> seconds; call <see cref="GetFrameRate"/> once a frame.</summary>
public class FrameRateCounter : Behaviour
{
    private int m_frameCounter;
    private float m_timeCounter;
    private float m_lastFramerate;
    public float m_refreshTime = 0.5f;

    /// <summary>The rate of the last finished window (0 until the first one ends).</summary>
    public float GetFrameRate()
    {
        if (m_timeCounter < m_refreshTime)
        {
            m_timeCounter += Time.DeltaTime;
            m_frameCounter++;
            return m_lastFramerate;
        }
        m_lastFramerate = m_frameCounter / m_timeCounter;
        m_frameCounter = 0;
        m_timeCounter = 0f;
        return m_lastFramerate;
    }
}
