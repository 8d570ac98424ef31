namespace Corrin;

/// <summary>
/// Every error Corrin raises, by stage: load (the image), link (host members and registrations),
/// transform (instructions and features), runtime (execution and what it does not support). Messages are built
/// here only: each error has a factory below, and the stages throw what it returns.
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
    internal const string Unsupported = "R004";

    private static CorrinLoadException Load(string code, string message, Exception? inner = null)
        => new(code, $"{code}: {message}", inner);

    private static CorrinLinkException Link(string code, string message)
        => new(code, $"{code}: {message}");

    private static CorrinTransformException Transform(string code, string method, int ilOffset, string message)
        => new(code, method, ilOffset, $"{code}: {message} in {method} at IL_{ilOffset:x4}");

    private static CorrinRuntimeException Runtime(string code, string message)
        => new(code, $"{code}: {message}");

    // ----- load -----

    /// <summary>The image stream cannot be read at all.</summary>
    internal static CorrinLoadException UnreadableStream() => Load(Truncated, "the image stream cannot be read");

    /// <summary>The image is shorter than its headers say; <paramref name="what"/> names the part cut off.</summary>
    internal static CorrinLoadException TruncatedImage(string what) => Load(Truncated, $"the image is truncated ({what})");

    /// <summary>No managed assembly: <paramref name="missing"/> names the header that is not there.</summary>
    internal static CorrinLoadException NotManagedImage(string missing) => Load(NotManaged, $"not a managed assembly (no {missing})");

    /// <summary>The headers are sound but the metadata cannot be read.</summary>
    internal static CorrinLoadException DamagedImage(Exception e) => Load(Damaged, "the assembly image is damaged: " + e.Message, e);

    /// <summary>The symbols were written for another image.</summary>
    internal static CorrinLoadException SymbolsOfAnotherImage(Exception e) => Load(SymbolsMismatch, "the symbols do not match the assembly", e);

    /// <summary>The symbols cannot be read for this image.</summary>
    internal static CorrinLoadException UnreadableSymbols(Exception e) => Load(SymbolsMismatch, "the symbols cannot be read for this assembly: " + e.Message, e);

    /// <summary>An entry point is asked of a domain whose assemblies have none.</summary>
    internal static CorrinLoadException NoEntryPointLoaded() => Load(NoEntryPoint, "no loaded assembly has an entry point");

    // ----- link -----

    /// <summary>A type the package names is in none of the domain's interpreted assemblies.</summary>
    internal static CorrinLinkException InterpretedTypeNotFound(string type) => Link(MissingHostType, $"type {type} not found in the loaded assemblies");

    /// <summary>A host type the package names is not in the host build.</summary>
    internal static CorrinLinkException HostTypeNotFound(string type, string assembly) => Link(MissingHostType, $"host type {type} ({assembly}) not found");

    /// <summary>A method the package calls is not found (on <paramref name="declaring"/> when known).</summary>
    internal static CorrinLinkException MethodNotFound(string method, string? declaring = null)
        => Link(MissingHostMember, declaring == null ? $"method {method} not found" : $"method {method} not found on {declaring}");

    /// <summary>An interpreted method was expected where the reference resolves to a host member.</summary>
    internal static CorrinLinkException NotInterpreted(string member) => Link(MissingHostMember, $"{member} is not interpreted");

    /// <summary>A member of a host generic instance is not found on the closed type.</summary>
    internal static CorrinLinkException HostMethodNotFound(string method, string closedType)
        => Link(MissingHostMember, $"host method {method} not found on {closedType}; register a redirection or check the host build");

    /// <summary>A field of an interpreted type is not found.</summary>
    internal static CorrinLinkException FieldNotFound(string field) => Link(MissingHostMember, $"field {field} not found");

    /// <summary>A host field the package uses is not in the host build.</summary>
    internal static CorrinLinkException HostFieldNotFound(string field, string hostType)
        => Link(MissingHostMember, $"host field {field} not found on {hostType}; register a field binding or check the host build");

    /// <summary>Why a host generic method cannot be closed over the call's type arguments (kept until it is called).</summary>
    internal static string GenericMethodCannotClose(string method, IEnumerable<string> typeArguments, string reason)
        => $"host generic method {method} cannot take [{string.Join(", ", typeArguments)}]: {reason}";

    /// <summary>Why a program struct cannot close a host method constrained to structs (MemoryMarshal.AsBytes, Cast ...).</summary>
    internal const string ProgramStructAsHostStruct = "a program struct is a class to host code (its fields are interpreter slots, "
        + "not native memory), so host methods over the memory of structs cannot take it";

    /// <summary>A host member that cannot be bound (<paramref name="reason"/> says why) is called without a redirection.</summary>
    internal static CorrinLinkException UnboundHostMember(string reason) => Link(MissingHostMember, reason + "; register a redirection for it");

    /// <summary>A host method over spans that neither an emitted stub nor the built-in table serves.</summary>
    internal static CorrinLinkException UnboundSpanMethod(string method, string why)
        => Link(MissingHostMember, $"host method {method} takes or returns a span and {why}; register a redirection for it");

    /// <summary>A reference to change a program struct read out of the memory of another type (<c>MemoryMarshal.Cast</c>, <c>AsRef</c>).</summary>
    internal static CorrinLinkException WritableViewedStruct(string type, string memory)
        => Link(MissingHostMember, $"a reference to change the fields of {type} viewed over {memory} memory: a program struct read from "
            + "that memory is a copy (its fields are interpreter slots), so writes to its fields would not reach the memory; "
            + "read the struct, change it, and store it whole (view[i] = s, MemoryMarshal.Write)");

    /// <summary>A host by-ref-like type constructed through reflection.</summary>
    internal static CorrinLinkException ByRefLikeConstructor(string type)
        => Link(MissingHostMember, $"{type} is a by-ref-like host type; register a redirection for its constructor");

    /// <summary><c>string.Create</c> handed a host callback, which cannot take the interpreter's spans.</summary>
    internal static CorrinLinkException HostSpanCallback()
        => Link(MissingHostMember, "string.Create with a host callback over spans is not supported; pass an interpreted method");

    /// <summary>A registered delegate converter's target has by-ref parameters, which no generic shape carries.</summary>
    internal static CorrinLinkException ConverterNeedsPlainShape(Type delegateType)
        => Link(MissingDelegateAdapter, $"delegate converter for {delegateType} needs a shape without by-ref parameters");

    /// <summary>No adapter is registered for a delegate type, and no dynamic code can make one.</summary>
    internal static CorrinLinkException NoDelegateAdapter(Type delegateType)
        => Link(MissingDelegateAdapter, $"no delegate adapter for {delegateType}: register it with RegisterMethodDelegate/RegisterFunctionDelegate and a delegate converter");

    /// <summary>A delegate is asked of an interpreted method as a type that is no concrete delegate type.</summary>
    internal static CorrinLinkException NoHostDelegateType(string method) => Link(MissingDelegateAdapter, $"no host delegate type for {method}");

    /// <summary>An interpreted instance reaches host code as a host type no adaptor stands for, and no dynamic code can make a proxy.</summary>
    internal static CorrinLinkException NoAdaptor(string type, string expected)
        => Link(MissingAdaptor, $"{type} is passed to host code as {expected}; register a cross-binding adaptor for {expected}");

    /// <summary>A second cross-binding adaptor for the same host base.</summary>
    internal static CorrinLinkException AdaptorAlreadyRegistered(string hostBase) => Link(DuplicateAdaptor, $"a cross-binding adaptor for {hostBase} is already registered");

    // ----- transform -----

    /// <summary>An instruction Corrin does not translate (<paramref name="what"/> names it and its operands).</summary>
    internal static CorrinTransformException UntranslatableInstruction(string method, int ilOffset, string what)
        => Transform(UnsupportedInstruction, method, ilOffset, what);

    /// <summary>An instruction whose translation failed with <paramref name="e"/>.</summary>
    internal static CorrinTransformException TranslationFailed(string method, int ilOffset, string opcode, Exception e)
        => Transform(UnsupportedInstruction, method, ilOffset, $"cannot translate {opcode}: {e.Message}");

    /// <summary>A method called for interpretation that has no IL body.</summary>
    internal static CorrinTransformException NoBody(string method)
        => Transform(UnsupportedFeature, method, 0, "method has no IL body (native, runtime-provided or abstract)");

    /// <summary>The IL pops more than its evaluation stack holds.</summary>
    internal static CorrinTransformException StackUnderflow(string method, int ilOffset) => Transform(BadStack, method, ilOffset, "evaluation stack underflow");

    // ----- runtime -----

    /// <summary>Runaway recursion: the interpreted call stack or the interpreter's slot stack is used up.</summary>
    internal static CorrinStackOverflowException StackTooDeep(string method, int depth)
        => new($"{StackOverflow}: interpreted call stack too deep at {method} (depth {depth})");

    internal static CorrinStackOverflowException SlotsExhausted(string method)
        => new($"{StackOverflow}: interpreter stack exhausted calling {method}");

    /// <summary>A translated op the dispatch loop has no handler for: a fault of the interpreter itself.</summary>
    internal static CorrinRuntimeException NoOpHandler(object op) => Runtime(NoHandler, $"no handler for op {op}");

    /// <summary>An array operation the interpreter has no code for: a fault of the interpreter itself.</summary>
    internal static CorrinRuntimeException NoArrayOperation(string name) => Runtime(NoHandler, $"no handler for array operation {name}");

    /// <summary>
    /// Something Corrin does not do at run time (unsafe memory, some expression trees, a pointer handed to host
    /// code): <paramref name="what"/> names it.
    /// </summary>
    internal static CorrinRuntimeException NotSupported(string what) => Runtime(Unsupported, $"{what} is not supported by the interpreter");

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
