/*
 * Stateless marker, treated like null: resumes once the frame count has advanced.
 */
namespace ZekBall.Platform.Timing;

public sealed class WaitNextFrame
{
    internal WaitNextFrame()
    {
    }
}
