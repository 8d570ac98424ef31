namespace Mirvane.Core;

/// <summary>Where the code package and its symbol file live, and the shell's shared empty arrays.</summary>
public static class ConstMgr
{
    /// <summary>Folder of the plain code package in the project folder (develop mode).</summary>
    public const string DLLSourceFolder = "Assets/HotUpdateResources/Dll/Hidden~/";
    /// <summary>Folder of the plain symbol file in the project folder (develop mode).</summary>
    public const string PdbSourceFolder = "Assets/HotUpdateResources/Dll/Hidden~/";
    /// <summary>Folder of the code package's text asset inside the default bundle package.</summary>
    public const string DLLBytesFolder = "Assets/HotUpdateResources/Dll/";
    /// <summary>Folder of the symbol file's text asset inside the default bundle package.</summary>
    public const string PdbBytesFolder = "Assets/HotUpdateResources/Dll/";
    /// <summary>Name of the code package.</summary>
    public const string MainHotDLLName = "HotUpdateScripts";
    /// <summary>Extension of an assembly file.</summary>
    public const string DLLExtension = ".dll";
    /// <summary>Extension of a symbol file.</summary>
    public const string PdbExtension = ".pdb";
    /// <summary>Extension of a raw-bytes text asset.</summary>
    public const string BytesExtension = ".bytes";
    /// <summary>Multiply a byte count by this to get mebibytes.</summary>
    public const float Bytes2Mb = 9.5367431640625e-07f;

    /// <summary>The one shared empty byte array.</summary>
    public static readonly byte[] NullBytes = [];

    /// <summary>The one shared empty argument list for calls into interpreted code.</summary>
    public static readonly object[] NullObjects = [];
}
