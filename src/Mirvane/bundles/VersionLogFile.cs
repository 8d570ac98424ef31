namespace Mirvane.Bundles;

/// <summary>One file line of VersionLogs: name inside the package folder, size in bytes, CRC of the stored bytes.</summary>
public readonly record struct VersionLogFile(string Name, long Size, uint Crc);
