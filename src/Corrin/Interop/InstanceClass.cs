using Corrin.Execution;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>A built instance class and its two factories (fresh instance, instance over given field slots).</summary>
internal sealed record InstanceClass(Type Type, Func<CorrinType, CorrinObject> New, Func<CorrinType, Slot[], CorrinObject> Copy);
