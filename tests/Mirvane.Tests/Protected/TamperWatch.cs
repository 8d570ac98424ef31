using Mirvane.Core;

namespace Mirvane.Tests.Protected;

/// <summary>
/// Records the tamper reports raised on the test's own thread while open (the event is
/// process-wide and other tests run in parallel on other threads).
/// </summary>
public sealed class TamperWatch : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    public List<Type> Reports { get; } = new();

    public TamperWatch() => ProtectedValues.TamperDetected += OnTamper;

    private void OnTamper(Type type)
    {
        if (Environment.CurrentManagedThreadId == _thread) Reports.Add(type);
    }

    public void Dispose() => ProtectedValues.TamperDetected -= OnTamper;
}
