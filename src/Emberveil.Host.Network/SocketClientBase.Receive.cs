using System.Buffers.Binary;

namespace Emberveil.Host;

public abstract partial class SocketClientBase
{
    const int HeaderSize = 5;
    const int MessageHeaderSize = 13;

    /// <summary>
    /// Appends received bytes and cuts every complete frame into a message event. A frame whose header is the
    /// last thing read waits for one further byte, so an empty-body frame is delivered with the next arrival.
    /// </summary>
    public void OnReceive(byte[] bytes, int length, int receiveConnectIndex)
    {
        var stream = receiveMemStream;
        if (stream == null) return;
        try
        {
            stream.Seek(0, SeekOrigin.End);
            stream.Write(bytes, 0, length);
            if (stream.Length > peakReceiveLength) peakReceiveLength = stream.Length;
            stream.Seek(0, SeekOrigin.Begin);
            var data = stream.GetBuffer();
            while (RemainingBytes() > HeaderSize)
            {
                int pos = (int)stream.Position;
                int messageLen = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos));
                byte messageMode = data[pos + 4];
                stream.Position = pos + HeaderSize;
                if (messageLen < 0) throw new InvalidDataException("negative message length " + messageLen);
                // a hostile header must not make the client buffer gigabytes before the body arrives
                if (messageLen > AppConst.SocketMaxFrameBytes)
                    throw new InvalidDataException("frame of " + messageLen + " bytes is over the limit of " + AppConst.SocketMaxFrameBytes);
                if (RemainingBytes() < messageLen)
                {
                    stream.Position = pos;
                    break;
                }
                CountQueued(messageLen);
                EmitMessage(data, pos + HeaderSize, messageLen, messageMode);
                stream.Position = pos + HeaderSize + messageLen;
            }
            KeepUnreadRest(stream);
        }
        catch (Exception e)
        {
            DebugEx.LogError("OnReceive length=" + length + " ex=" + e.Message);
            // the stream can no longer be trusted to start at a frame boundary
            stream.SetLength(0);
            OnDisconnected(Protocal.Exception, e.Message, receiveConnectIndex);
        }
    }

    int _queuedRound, _queuedMessages;
    long _queuedBytes;

    // a flood of frames faster than the frames deliver them would grow the event queue without end
    void CountQueued(int messageLen)
    {
        int round = NetworkManager.DeliveryRound;
        if (round != _queuedRound)
        {
            _queuedRound = round;
            _queuedMessages = 0;
            _queuedBytes = 0;
        }
        _queuedMessages++;
        _queuedBytes += messageLen;
        if (_queuedMessages > AppConst.SocketMaxQueuedMessages || _queuedBytes > AppConst.SocketMaxQueuedBytes)
            throw new InvalidDataException("more than " + AppConst.SocketMaxQueuedMessages + " messages or " + AppConst.SocketMaxQueuedBytes +
                                           " bytes queued between two frames");
    }

    /// <summary>Moves the unread rest to the start, so the stream holds only bytes of incomplete frames.</summary>
    static void KeepUnreadRest(MemoryStream stream)
    {
        int pos = (int)stream.Position;
        int rest = (int)stream.Length - pos;
        if (pos > 0 && rest > 0) Buffer.BlockCopy(stream.GetBuffer(), pos, stream.GetBuffer(), 0, rest);
        stream.SetLength(rest);
        stream.Position = rest;
    }

    void EmitMessage(byte[] data, int bodyStart, int messageLen, byte messageMode)
    {
        var payload = ByteBuffer.CreateFilled(MessageHeaderSize + messageLen, out var raw);
        var span = raw.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(span, connectIndex);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], messageLen);
        span[12] = messageMode;
        Buffer.BlockCopy(data, bodyStart, raw, MessageHeaderSize, messageLen);
        backlog.Lend(payload, raw.Length);
        NetworkManager.AddEvent(Protocal.Message, payload);
    }
}
