using System.Text.Json;

namespace Emberveil.Engine;

/// <summary>
/// Writes a recording as trace-event JSON (an object with "traceEvents" of complete "X" events, times in
/// microseconds), the format Perfetto, speedscope and the browsers' trace viewers open as it is. The file is
/// written whole or not at all.
/// </summary>
public static class TraceFile
{
    const int Pid = 1, Tid = 1;

    /// <summary>Writes the file; false (logged) when it could not be, and then no file of it is left.</summary>
    public static bool Write(TraceRecording recording, string path)
    {
        try
        {
            AtomicFile.Write(path, stream => WriteTo(recording, stream));
            EngineLog.Info($"frame profile written: {path} ({recording.Count} spans" +
                (recording.Dropped > 0 ? $", {recording.Dropped} dropped at the cap" : "") + ")");
            return true;
        }
        catch (Exception e)
        {
            try { File.Delete(AtomicFile.TemporaryPath(path)); } catch (Exception) { /* nothing was left, or nothing can be done */ }
            EngineLog.Error("frame profile not written: " + path + ": " + e.Message);
            return false;
        }
    }

    public static void WriteTo(TraceRecording recording, Stream stream)
    {
        using var json = new Utf8JsonWriter(stream);
        json.WriteStartObject();
        json.WriteStartArray("traceEvents");
        Metadata(json, "process_name", "Emberveil");
        Metadata(json, "thread_name", "main thread");
        foreach (var e in recording.InStartOrder())
        {
            json.WriteStartObject();
            json.WriteString("name", e.Name.Name);
            json.WriteString("cat", e.Name.Category);
            json.WriteString("ph", "X");
            // both ends rounded from the recording's start, so a span that ends with the one around it never
            // seems to outlast it in the file (the viewers would see unbalanced nesting)
            double start = Math.Round(recording.Microseconds(e.Start), 3), end = Math.Round(recording.Microseconds(e.End), 3);
            json.WriteNumber("ts", start);
            json.WriteNumber("dur", Math.Round(end - start, 3));
            json.WriteNumber("pid", Pid);
            json.WriteNumber("tid", Tid);
            if (e.Name.Source != null || e.Frame != 0)
            {
                json.WriteStartObject("args");
                if (e.Name.Source != null)
                {
                    json.WriteString("source", e.Name.Source);
                    json.WriteNumber("line", e.Name.Line);
                }
                if (e.Frame != 0) json.WriteNumber("frame", e.Frame);
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteString("displayTimeUnit", "ms");
        json.WriteStartObject("otherData");
        // text values: the trace viewers show this object as metadata strings
        json.WriteString("spans", recording.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        json.WriteString("capacity", recording.Capacity.ToString(System.Globalization.CultureInfo.InvariantCulture));
        json.WriteString("droppedSpans", recording.Dropped.ToString(System.Globalization.CultureInfo.InvariantCulture));
        json.WriteEndObject();
        json.WriteEndObject();
    }

    static void Metadata(Utf8JsonWriter json, string name, string value)
    {
        json.WriteStartObject();
        json.WriteString("name", name);
        json.WriteString("ph", "M");
        json.WriteNumber("pid", Pid);
        json.WriteNumber("tid", Tid);
        json.WriteStartObject("args");
        json.WriteString("name", value);
        json.WriteEndObject();
        json.WriteEndObject();
    }
}
