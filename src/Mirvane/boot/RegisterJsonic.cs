using System.Globalization;
using Corrin.Runtime;
using Mirvane.Interface;
using Mirvane.Json;

namespace Mirvane.Core;

/// <summary>
/// Teaches the JSON mapper 32-bit floats (written in their short decimal form), <see cref="BindableProperty{T}"/>
/// of the primitive types and the protected value types, so that interpreted code can map objects holding them.
/// </summary>
public sealed class RegisterJsonic : IRegisterHelper
{
    /// <inheritdoc/>
    public void Register(Domain domain)
    {
        // The float's own text read back as a double: 0.1f is written as 0.1, not as its widened 0.100000001490116.
        JsonMapper.RegisterExporter<float>((value, writer) =>
            writer.WriteNumberValue(double.Parse(value.ToString(CultureInfo.CurrentCulture), CultureInfo.CurrentCulture)));
        JsonMapper.RegisterImporter<string, float>(text => float.Parse(text, CultureInfo.CurrentCulture));
        JsonMapper.RegisterImporter<double, float>(number => (float)number);

        Bindable<object>(text => text);
        Bindable(text => byte.Parse(text, CultureInfo.CurrentCulture));
        Bindable(text => sbyte.Parse(text, CultureInfo.CurrentCulture));
        Bindable(text => int.Parse(text, CultureInfo.CurrentCulture));
        Bindable(text => uint.Parse(text, CultureInfo.CurrentCulture));
        Bindable(bool.Parse);
        Bindable(text => short.Parse(text, CultureInfo.CurrentCulture));
        Bindable(text => ushort.Parse(text, CultureInfo.CurrentCulture));
        Bindable(text => long.Parse(text, CultureInfo.CurrentCulture));
        Bindable(text => ulong.Parse(text, CultureInfo.CurrentCulture));
        Bindable(char.Parse);
        Bindable(text => double.Parse(text, CultureInfo.CurrentCulture));
        Bindable(text => float.Parse(text, CultureInfo.CurrentCulture));
        Bindable(text => decimal.Parse(text, CultureInfo.CurrentCulture));

        // Protected values are written as their plain values and read back into fresh protected ones.
        JsonMapper.RegisterExporter<ProtectedInt>((value, writer) => writer.WriteNumberValue(value.Value));
        JsonMapper.RegisterImporter<long, ProtectedInt>(number => checked((int)number));
        JsonMapper.RegisterExporter<ProtectedFloat>((value, writer) =>
            writer.WriteNumberValue(double.Parse(value.Value.ToString(CultureInfo.CurrentCulture), CultureInfo.CurrentCulture)));
        JsonMapper.RegisterImporter<double, ProtectedFloat>(number => (float)number);
        JsonMapper.RegisterExporter<ProtectedBool>((value, writer) => writer.WriteBooleanValue(value));
        JsonMapper.RegisterImporter<bool, ProtectedBool>(flag => flag);
        JsonMapper.RegisterExporter<ProtectedChar>((value, writer) => writer.WriteStringValue(value.Value.ToString()));
        JsonMapper.RegisterImporter<string, ProtectedChar>(text => char.Parse(text));
        JsonMapper.RegisterExporter<ProtectedString>((value, writer) => writer.WriteStringValue(value.Value));
        JsonMapper.RegisterImporter<string, ProtectedString>(text => text);
    }

    // Written as the property's text; read from a JSON string parsed as T into a new property (which notifies nobody).
    private static void Bindable<T>(Func<string, T> parse)
    {
        JsonMapper.RegisterExporter<BindableProperty<T>>((property, writer) => writer.WriteStringValue(property.ToString()));
        JsonMapper.RegisterImporter<string, BindableProperty<T>>(text => new BindableProperty<T>(parse(text)));
    }
}
