using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Mirvane.Tools;

/// <summary>Tells a managed (.NET) assembly image from anything else before it is packed or read.</summary>
public static class ManagedAssembly
{
    /// <summary>Null for a managed assembly with a manifest; otherwise what the bytes are not, as the end of a sentence.</summary>
    public static string? Problem(byte[] image)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata) return "is not a managed assembly (a PE file without .NET metadata)";
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly) return "is a .NET module, not an assembly";
            return null;
        }
        catch (BadImageFormatException)
        {
            return "is not a managed assembly (not a PE image)";
        }
    }
}
