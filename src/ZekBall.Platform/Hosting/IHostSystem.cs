namespace ZekBall.Platform.Hosting;

/// <summary>
/// A subsystem that runs at fixed points of every frame (networking, lobby heartbeats, drawing helpers).
/// Every hook has an empty default.
/// </summary>
public interface IHostSystem
{
    /// <summary>After input and main-thread work, before any Update.</summary>
    void OnFrameStart(GameHost host)
    {
    }

    /// <summary>After each physics step.</summary>
    void OnFixedStep(GameHost host)
    {
    }

    /// <summary>After LateUpdate, before the frame ends.</summary>
    void OnFrameEnd(GameHost host)
    {
    }
}
