namespace Platform.Net;

/// <summary>
/// Receives a response body in pieces instead of keeping it in memory (a download to a file).
/// The request hands each piece over in its preallocated buffer, so a piece is at most the
/// buffer's length; every call comes on the main thread, in the frame's completion step. Bodies
/// of error responses (status 400 and up) are not handed over; they stay readable on the request.
/// </summary>
public abstract class ReceiveHandler
{
    protected ReceiveHandler(byte[] preallocatedBuffer)
    {
        ArgumentNullException.ThrowIfNull(preallocatedBuffer);
        if (preallocatedBuffer.Length == 0) throw new ArgumentException("The receive buffer needs room for at least one byte.", nameof(preallocatedBuffer));
        Buffer = preallocatedBuffer;
    }

    /// <summary>The buffer every piece arrives in; its length bounds the piece size.</summary>
    protected byte[] Buffer { get; }

    internal int PieceSize => Buffer.Length;

    /// <summary>A piece of <paramref name="dataLength"/> bytes at the start of <paramref name="data"/>; false stops the transfer.</summary>
    protected abstract bool ReceiveData(byte[] data, int dataLength);

    /// <summary>The body's announced length, before the first piece, when the response gives one.</summary>
    protected virtual void ReceiveContentLength(long contentLength) { }

    /// <summary>The whole body has arrived (only after a successful transfer).</summary>
    protected virtual void CompleteContent() { }

    internal bool Deliver(ReadOnlySpan<byte> piece)
    {
        piece.CopyTo(Buffer);
        return ReceiveData(Buffer, piece.Length);
    }

    internal void DeliverContentLength(long length) => ReceiveContentLength(length);

    internal void DeliverComplete() => CompleteContent();
}
