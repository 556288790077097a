namespace ZekBall.Platform.Networking;

/// <summary>
/// The game's admission check of a connection that the transport has accepted. It may take time (a service
/// round trip): the layer looks at the task once per frame, on the main thread, and refuses the connection when
/// it fails or takes longer than <see cref="NetworkSettings.AdmissionTimeoutSeconds"/>. Until it is admitted a
/// connection has no client id and every message from it is dropped.
/// </summary>
public interface IConnectionApprover
{
    Task<ConnectionDecision> CheckAsync(ConnectionRequestInfo request);
}
