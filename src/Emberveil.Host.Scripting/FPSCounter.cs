using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>Frame-rate meter: frames counted over a short window of real time.</summary>
public class FPSCounter : Component
{
    /// <summary>Script memory figure in kilobytes, written by the script runtime.</summary>
    public static float LuaMemory;

    public float m_LastUpdateShowTime;
    public float m_UpdateShowDeltaTime = 0.02f;
    public int m_FrameUpdate;
    public float m_FPS;

    public float FPS => m_FPS;

    protected override void OnCreated()
    {
        m_LastUpdateShowTime = GameClock.RealTimeSinceStart;
    }

    protected override void OnFrame()
    {
        m_FrameUpdate++;
        float now = GameClock.RealTimeSinceStart;
        float elapsed = now - m_LastUpdateShowTime;
        if (elapsed >= m_UpdateShowDeltaTime)
        {
            m_FPS = m_FrameUpdate / elapsed;
            m_FrameUpdate = 0;
            m_LastUpdateShowTime = now;
        }
    }
}
