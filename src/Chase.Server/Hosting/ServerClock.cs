namespace Chase.Server.Hosting;

/// <summary>Current time as the rules see it: Unix seconds and the calendar day of the server's time zone.</summary>
public sealed class ServerClock(TimeProvider time, TimeZoneInfo zone)
{
    public long Now => time.GetUtcNow().ToUnixTimeSeconds();

    public DateTimeOffset UtcNow => time.GetUtcNow();

    /// <summary>Today in the server's time zone as yyyy-MM-dd.</summary>
    public string Today => Day(time.GetUtcNow());

    public string Day(DateTimeOffset moment) => TimeZoneInfo.ConvertTime(moment, zone).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The current local time of the server's time zone in <paramref name="format"/>.</summary>
    public string Format(string format) => TimeZoneInfo.ConvertTime(time.GetUtcNow(), zone).ToString(format, System.Globalization.CultureInfo.InvariantCulture);

    public static TimeZoneInfo FindZone(string id) =>
        string.IsNullOrWhiteSpace(id) ? TimeZoneInfo.Local : TimeZoneInfo.FindSystemTimeZoneById(id);
}
