using System.Globalization;

namespace Vexel3D;

/// <summary>
/// Construction dates as the records carry them ("2026-03-23", or with a time of day as "2026-03-23 17:30:00"),
/// read into day numbers so that a timeline compares integers, and written back in the one form the panel and the
/// host see ("yyyy-MM-dd").
/// </summary>
public static class ConstructionDate
{
    public const string FORMAT = "yyyy-MM-dd";

    private static readonly string[] Formats = [FORMAT, "yyyy-MM-dd HH:mm:ss", "yyyy-MM-dd HH:mm", "yyyy/MM/dd", "yyyy/MM/dd HH:mm:ss"];

    /// <summary>The day of a record's date, or false for an empty or malformed text.</summary>
    public static bool TryParseDay(string? text, out int day)
    {
        day = 0;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        if (!DateTime.TryParseExact(text.Trim(), Formats, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
        {
            return false;
        }

        day = DateOnly.FromDateTime(date).DayNumber;
        return true;
    }

    public static string Format(int day) => DateOnly.FromDayNumber(day).ToString(FORMAT, CultureInfo.InvariantCulture);
}
