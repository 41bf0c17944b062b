using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Tidewater.Engine.Analytics;

/// <summary>What kind of call made an event; design and progression events belong to the progression
/// service's log, plain events to the event service's.</summary>
public enum AnalyticsKind : byte
{
    Design,
    Progression,
    Event,
}

/// <summary>
/// One recorded analytics call. A value type, so recording one on the frame thread allocates nothing;
/// the name is one of the game's cached texts.
/// </summary>
/// <param name="Id">Unique per event; the collector drops a batch's duplicates by it.</param>
/// <param name="UtcTicks">When the call was made, UTC ticks.</param>
/// <param name="Status">Progression events only; 0 otherwise.</param>
public readonly record struct AnalyticsEvent(Guid Id, long UtcTicks, AnalyticsKind Kind, ProgressionStatus Status, string Name)
{
    /// <summary>The event as one JSON object: time (UTC ISO-8601), id, kind, status (progression only), name.</summary>
    public string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>(160);
        using (var json = new Utf8JsonWriter(buffer))
        {
            WriteTo(json);
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public void WriteTo(Utf8JsonWriter json)
    {
        ArgumentNullException.ThrowIfNull(json);
        json.WriteStartObject();
        json.WriteString("time", new DateTime(UtcTicks, DateTimeKind.Utc).ToString("O", CultureInfo.InvariantCulture));
        json.WriteString("id", Id.ToString("D"));
        json.WriteString("kind", Kind switch
        {
            AnalyticsKind.Design => "design",
            AnalyticsKind.Progression => "progression",
            _ => "event",
        });
        if (Kind == AnalyticsKind.Progression)
        {
            json.WriteString("status", Status.ToString());
        }

        json.WriteString("name", Name);
        json.WriteEndObject();
    }
}
