namespace ZekBall.Platform.Web;

public enum WebRequestResult
{
    /// <summary>Not finished yet (or not sent).</summary>
    InProgress,

    /// <summary>A reply with a 2xx status code arrived whole.</summary>
    Success,

    /// <summary>No reply: bad address, name lookup, refused, reset, timed out, or the client was closed.</summary>
    ConnectionError,

    /// <summary>A reply arrived with a status code outside 2xx; its body is in <see cref="WebRequest.Text"/>.</summary>
    ProtocolError,

    /// <summary>A reply arrived but its body could not be decoded.</summary>
    DataProcessingError,
}
