using Mirvane.Core;

/// <summary>Example generic host class that interpreted classes may derive from, over the instance or the adaptor type.</summary>
public class GenericExample<T>
{
    /// <summary>Writes "GenericExample::LogTest, and the type of T is " and the full name of <typeparamref name="T"/>.</summary>
    public void LogTest() => Log.Print("GenericExample::LogTest, and the type of T is " + typeof(T).FullName);
}
