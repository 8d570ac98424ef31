namespace Corrin;

/// <summary>
/// Every error Corrin raises, by stage: load (the image), link (host members and registrations),
/// transform (instructions and features), runtime (execution). Messages are built here only.
/// </summary>
public static class CorrinErrors
{
    // Load
    internal const string NotManaged = "L001";
    internal const string Truncated = "L002";
    internal const string Damaged = "L003";
    internal const string SymbolsMismatch = "L004";
    internal const string NoEntryPoint = "L005";
    // Link
    internal const string MissingHostType = "K001";
    internal const string MissingHostMember = "K002";
    internal const string MissingDelegateAdapter = "K003";
    internal const string MissingAdaptor = "K004";
    internal const string DuplicateAdaptor = "K005";
    // Transform
    internal const string UnsupportedInstruction = "T001";
    internal const string UnsupportedFeature = "T002";
    internal const string BadStack = "T003";
    // Runtime
    internal const string StackOverflow = "R001";
    internal const string NoHandler = "R002";
    internal const string NotAnException = "R003";

    internal static CorrinLoadException Load(string code, string message, Exception? inner = null)
        => new(code, $"{code}: {message}", inner);

    internal static CorrinLinkException Link(string code, string message)
        => new(code, $"{code}: {message}");

    internal static CorrinTransformException Transform(string code, string method, int ilOffset, string message)
        => new(code, method, ilOffset, $"{code}: {message} in {method} at IL_{ilOffset:x4}");

    internal static CorrinRuntimeException Runtime(string code, string message)
        => new(code, $"{code}: {message}");

    /// <summary>Runaway recursion: the interpreted call stack or the interpreter's slot stack is used up.</summary>
    internal static CorrinStackOverflowException StackTooDeep(string method, int depth)
        => new($"{StackOverflow}: interpreted call stack too deep at {method} (depth {depth})");

    internal static CorrinStackOverflowException SlotsExhausted(string method)
        => new($"{StackOverflow}: interpreter stack exhausted calling {method}");

    /// <summary>A translated op the dispatch loop has no handler for: a fault of the interpreter itself.</summary>
    internal static CorrinRuntimeException NoOpHandler(object op) => Runtime(NoHandler, $"no handler for op {op}");

    /// <summary>An interpreted object thrown that has no host exception form.</summary>
    internal static CorrinRuntimeException ThrownNonException(string type)
        => Runtime(NotAnException, $"{type} is thrown but has no host exception form; it must derive from System.Exception");
}

/// <summary>The image could not be loaded: not a managed assembly, truncated, damaged, or symbols that do not match.</summary>
public sealed class CorrinLoadException : Exception
{
    /// <summary>Catalogue code of the error.</summary>
    public string Code { get; }
    internal CorrinLoadException(string code, string message, Exception? inner) : base(message, inner) => Code = code;
}

/// <summary>A host member, type or registration that interpreted code needs is missing.</summary>
public sealed class CorrinLinkException : Exception
{
    /// <summary>Catalogue code of the error.</summary>
    public string Code { get; }
    internal CorrinLinkException(string code, string message) : base(message) => Code = code;
}

/// <summary>An instruction or feature could not be translated; names the method and IL offset.</summary>
public sealed class CorrinTransformException : Exception
{
    /// <summary>Catalogue code of the error.</summary>
    public string Code { get; }
    /// <summary>Full name of the method being translated.</summary>
    public string Method { get; }
    /// <summary>IL offset of the instruction that failed.</summary>
    public int ILOffset { get; }
    internal CorrinTransformException(string code, string method, int offset, string message) : base(message)
    { Code = code; Method = method; ILOffset = offset; }
}

/// <summary>An error of the interpreter itself while running code.</summary>
public class CorrinRuntimeException : Exception
{
    /// <summary>Catalogue code of the error.</summary>
    public string Code { get; }
    internal CorrinRuntimeException(string code, string message) : base(message) => Code = code;
}

/// <summary>Runaway recursion in interpreted code; catchable, the process goes on.</summary>
public sealed class CorrinStackOverflowException : CorrinRuntimeException
{
    internal CorrinStackOverflowException(string message) : base(CorrinErrors.StackOverflow, message) { }
}
