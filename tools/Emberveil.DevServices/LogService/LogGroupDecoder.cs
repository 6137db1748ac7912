/*
 * Parses a protobuf LogGroup from raw bytes into a Group of Logs. Decode walks the top-level
 * fields, hands nested messages to DecodeLog and DecodePair, and each of them works on a Reader
 * limited to its own slice of the one shared byte array. A Reader only moves forward, so fields
 * must be consumed in the order they arrive. Malformed input ends the whole parse with an Invalid
 * exception, whose Code PutLogsCheck passes on as the error code of its refusal.
 */
using System.Text;

namespace Emberveil.DevServices;

/// <summary>
/// Reads the log service's proto2 LogGroup the way the service does: required fields must be present, strings
/// must be UTF-8. Written independently of the host's encoder so the two check each other.
/// </summary>
public static class LogGroupDecoder
{
    public sealed class Invalid(string code, string message) : Exception(message)
    {
        public string Code { get; } = code;
    }

    public sealed record Log(uint Time, List<KeyValuePair<string, string>> Contents);

    public sealed record Group(string Topic, string Source, List<Log> Logs);

    /// <summary>
    /// The second argument makes bad bytes throw instead of turning into replacement characters;
    /// Text depends on that to detect them.
    /// </summary>
    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    public static Group Decode(byte[] data)
    {
        // Topic and Source may be absent and then stay empty, unlike a log's Time or a pair's Key
        // and Value. If one is repeated, the last wins.
        string topic = "", source = "";
        var logs = new List<Log>();
        var r = new Reader(data, 0, data.Length);
        while (!r.End)
        {
            var (field, wire) = r.Tag();
            // Number and wire type must both match. A known number with another wire type falls to
            // the default branch and counts as not sent.
            switch (field, wire)
            {
                case (1, 2): logs.Add(DecodeLog(r.Sub())); break;
                // Read only so that bad UTF-8 is refused; the text is not kept. The LogTag pairs
                // below are likewise checked and dropped.
                case (2, 2): r.Text(); break;
                case (3, 2): topic = r.Text(); break;
                case (4, 2): source = r.Text(); break;
                case (6, 2): DecodePair(r.Sub(), "LogTag"); break;
                default: r.Skip(wire); break;
            }
        }
        return new Group(topic, source, logs);
    }

    static Log DecodeLog(Reader r)
    {
        // Null marks "not seen", so a Time of 0 that was really sent is accepted.
        uint? time = null;
        var contents = new List<KeyValuePair<string, string>>();
        while (!r.End)
        {
            var (field, wire) = r.Tag();
            switch (field, wire)
            {
                case (1, 0): time = (uint)r.Varint(); break;
                case (2, 2): contents.Add(DecodePair(r.Sub(), "Content")); break;
                case (4, 5): r.Fixed32(); break;
                default: r.Skip(wire); break;
            }
        }
        if (time == null) throw new Invalid("PostBodyInvalid", "Log without its required Time");
        return new Log(time.Value, contents);
    }

    static KeyValuePair<string, string> DecodePair(Reader r, string what)
    {
        string? key = null, value = null;
        while (!r.End)
        {
            var (field, wire) = r.Tag();
            switch (field, wire)
            {
                case (1, 2): key = r.Text(); break;
                case (2, 2): value = r.Text(); break;
                default: r.Skip(wire); break;
            }
        }
        // An empty string counts as present; only a missing field is refused.
        if (key == null || value == null) throw new Invalid("PostBodyInvalid", what + " without its required Key or Value");
        return new(key, value);
    }

    sealed class Reader(byte[] data, int start, int end)
    {
        int _pos = start;
        public bool End => _pos >= end;

        public (int field, int wire) Tag()
        {
            ulong tag = Varint();
            if (tag >> 3 == 0) throw new Invalid("PostBodyInvalid", "field number 0");
            // The low three bits are the wire type, the rest the field number: 0x12 (18) gives
            // field 2, wire type 2.
            return ((int)(tag >> 3), (int)(tag & 7));
        }

        public ulong Varint()
        {
            ulong value = 0;
            // Seven bits per byte, lowest group first, high bit set while more follow: AC 02 gives
            // 0x2C + (2 << 7) = 300. Shifts 0 to 63 allow ten bytes at most.
            for (int shift = 0; shift < 64; shift += 7)
            {
                if (_pos >= end) throw new Invalid("PostBodyInvalid", "truncated varint");
                byte b = data[_pos++];
                value |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) return value;
            }
            throw new Invalid("PostBodyInvalid", "varint too long");
        }

        public uint Fixed32()
        {
            Need(4);
            uint v = BitConverter.ToUInt32(data, _pos);
            _pos += 4;
            return v;
        }

        public Reader Sub()
        {
            int length = Length();
            // The slice shares the array and gets its own end, so a nested message can't read into
            // its neighbour. This reader moves past it at once, whether or not the slice is read
            // to its end.
            var sub = new Reader(data, _pos, _pos + length);
            _pos += length;
            return sub;
        }

        public string Text()
        {
            int length = Length();
            try { return StrictUtf8.GetString(data, _pos, length); }
            catch (DecoderFallbackException) { throw new Invalid("InvalidEncoding", "a string is not UTF-8"); }
            finally { _pos += length; }
        }

        public void Skip(int wire)
        {
            switch (wire)
            {
                case 0: Varint(); break;
                case 1: Need(8); _pos += 8; break;
                case 2: _pos += Length(); break;
                case 5: Need(4); _pos += 4; break;
                default: throw new Invalid("PostBodyInvalid", "wire type " + wire);
            }
        }

        int Length()
        {
            ulong length = Varint();
            // Compared as ulong before the cast, so a huge length can't turn into a negative int.
            // What passes fits in the bytes left.
            if (length > (ulong)(end - _pos)) throw new Invalid("PostBodyInvalid", "length past the end");
            return (int)length;
        }

        void Need(int n)
        {
            if (end - _pos < n) throw new Invalid("PostBodyInvalid", "truncated field");
        }
    }
}
