using System.ComponentModel;
using System.Globalization;

namespace Mirvane.Core;

/// <summary>Class-wide helpers shared by the shell and interpreted code.</summary>
public static partial class Tools
{
    private const long UnixEpochTicks = 621355968000000000;

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC.</summary>
    public static long TimeStamp => ToTimeStamp(DateTime.UtcNow);

    /// <summary>Whole seconds from 1970-01-01 00:00 UTC to <paramref name="utc"/>, truncated.</summary>
    internal static long ToTimeStamp(DateTime utc) => (utc.Ticks - UnixEpochTicks) / TimeSpan.TicksPerSecond;

    /// <summary>
    /// Converts <paramref name="value"/> to <paramref name="destinationType"/> with the type
    /// converters of either side. Null and values already of the type come back unchanged; the empty
    /// string, and any value no converter can take, give the type's default (zero, false or null).
    /// </summary>
    public static object? ConvertSimpleType(object? value, Type destinationType)
    {
        ArgumentNullException.ThrowIfNull(destinationType);
        if (value == null || destinationType.IsInstanceOfType(value)) return value;
        if (value is string { Length: 0 }) return DefaultOf(destinationType);
        try
        {
            var destinationConverter = TypeDescriptor.GetConverter(destinationType);
            if (destinationConverter.CanConvertFrom(value.GetType()))
                return destinationConverter.ConvertFrom(null, null, value);
            return TypeDescriptor.GetConverter(value.GetType()).ConvertTo(null, null, value, destinationType);
        }
        catch (Exception)
        {
            return DefaultOf(destinationType);
        }
    }

    /// <summary>A byte count as text with two decimals: "1.50KB", "1.00MB", "1023.00B" (current culture).</summary>
    public static string GetDisplaySize(float downloadSpeed)
    {
        if (downloadSpeed >= 1048576f) return string.Format(CultureInfo.CurrentCulture, "{0:f2}MB", downloadSpeed / 1048576f);
        if (downloadSpeed >= 1024f) return string.Format(CultureInfo.CurrentCulture, "{0:f2}KB", downloadSpeed / 1024f);
        return string.Format(CultureInfo.CurrentCulture, "{0:f2}B", downloadSpeed);
    }

    /// <summary>Appends <paramref name="endWith"/> to <paramref name="source"/> unless it already ends with it (case-sensitive).</summary>
    public static void EnsureEndWith(ref string source, string endWith)
    {
        if (!source.EndsWith(endWith, StringComparison.Ordinal)) source += endWith;
    }

    private static object? DefaultOf(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;
}
